/*
 * Turns fixture-level contact reports into one begin and one end for each collider pair, and calls
 * the behaviours concerned later. Began and Ended keep a count per pair and queue an event only
 * when it rises to one or drops to zero; EndAllOf ends pairs by collider, whatever their count.
 * Deliver then drains the queue, so callbacks run outside the reporting calls and may cause new
 * events themselves.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace HopTower.Engine;

/// <summary>
/// Pairs of colliders in touch and the begin/end events waiting for delivery. Aether reports
/// contacts per fixture pair from inside its locked step; this counts them per collider pair
/// so that each pair begins once and ends once, and keeps the events until the step is over.
/// </summary>
internal sealed class ContactEvents
{
    internal enum Kind : byte { Begin, End }

    internal struct Pending
    {
        public Kind Kind;
        public Collider A;
        public Collider B;
        /// <summary>
        /// Taken from the collider's host when the event is queued, so delivery still reaches that
        /// body's object if the collider has changed hosts since; null when it had none.
        /// </summary>
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        public Vector2 Normal; // from A towards B
        public Vector2 Point;
        public bool Trigger;
    }

    private struct Pair
    {
        /// <summary>
        /// Fixture pairs now touching: a collider with two fixtures on one floor goes 1, 2, 1, 0,
        /// and only the first and last steps queue events.
        /// </summary>
        public int Count;
        public Collider A;
        public Collider B;
        public bool Trigger; // as it was when the pair began, so its end is of the same kind
    }

    private readonly Dictionary<long, Pair> touching = new();
    private readonly List<long> scratch = new();
    private List<Pending> queue = new(32);
    private List<Pending> delivering = new(32);
    private bool inDelivery;

    public int TouchingPairs => touching.Count;

    /// <summary>
    /// The smaller id fills the high 32 bits, so both argument orders give the same key: ids 3 and
    /// 7 give 3·2^32 + 7 either way.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void Began(Collider a, Collider b, Vector2 normal, Vector2 point)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, Key(a, b), out var existed);
        if (!existed) { pair.A = a; pair.B = b; pair.Trigger = a.IsTrigger || b.IsTrigger; }
        pair.Count++;
        if (pair.Count == 1) Enqueue(Kind.Begin, a, b, normal, point, pair.Trigger);
    }

    public void Ended(Collider a, Collider b)
    {
        // A pair already dropped by EndAllOf or Clear has no entry, so a late report for it is
        // ignored and no second end is queued.
        var key = Key(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(touching, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) return;
        if (--pair.Count > 0) return;
        // Copied out before Remove, because the ref points into the dictionary's own storage.
        var (pa, pb, trigger) = (pair.A, pair.B, pair.Trigger);
        touching.Remove(key);
        Enqueue(Kind.End, pa, pb, Vector2.Zero, Vector2.Zero, trigger);
    }

    /// <summary>Ends every pair with this collider (it left the world).</summary>
    public void EndAllOf(Collider c)
    {
        if (touching.Count == 0) return;
        scratch.Clear();
        // Keys are gathered first so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var (key, pair) in touching)
            if (pair.A == c || pair.B == c) scratch.Add(key);
        foreach (var key in scratch)
        {
            var pair = touching[key];
            touching.Remove(key);
            Enqueue(Kind.End, pair.A, pair.B, Vector2.Zero, Vector2.Zero, pair.Trigger);
        }
    }

    private void Enqueue(Kind kind, Collider a, Collider b, Vector2 normal, Vector2 point, bool trigger)
    {
        queue.Add(new Pending
        {
            Kind = kind,
            A = a,
            B = b,
            BodyObjectA = a.Host?.Object,
            BodyObjectB = b.Host?.Object,
            Normal = normal,
            Point = point,
            Trigger = trigger,
        });
    }

    /// <summary>
    /// Forgets pairs and waiting events without sending ends; a batch already being delivered runs
    /// on.
    /// </summary>
    public void Clear()
    {
        touching.Clear();
        queue.Clear();
    }

    /// <summary>Delivers what is queued; events raised by the callbacks themselves follow in the same call.</summary>
    public void Deliver()
    {
        // A callback that calls Deliver returns here at once; the outer loop picks up its events
        // in the next round.
        if (inDelivery) return;
        inDelivery = true;
        try
        {
            // Swapping the lists lets callbacks add to one while the other is read. After 16
            // rounds, events still queued wait for the next call, so callbacks that keep raising
            // events cannot loop forever.
            for (var round = 0; round < 16 && queue.Count > 0; round++)
            {
                (queue, delivering) = (delivering, queue);
                for (var i = 0; i < delivering.Count; i++) DeliverOne(delivering[i]);
                delivering.Clear();
            }
        }
        finally
        {
            inDelivery = false;
        }
    }

    private static void DeliverOne(in Pending e)
    {
        if (e.Trigger)
        {
            // Ends of trigger pairs are queued like others but dropped here.
            if (e.Kind != Kind.Begin) return;
            SendTrigger(e.A.Object, e.BodyObjectA, e.B);
            SendTrigger(e.B.Object, e.BodyObjectB, e.A);
            return;
        }
        var forA = new Contact(e.A, e.B, e.Normal, e.Point);
        // The stored normal points from A to B, so B's view needs it negated to point from its own
        // collider to the other.
        var forB = new Contact(e.B, e.A, -e.Normal, e.Point);
        SendContact(e.A.Object, e.BodyObjectA, forA, e.Kind);
        SendContact(e.B.Object, e.BodyObjectB, forB, e.Kind);
    }

    private static void SendContact(SceneObject own, SceneObject? bodyObject, in Contact c, Kind kind)
    {
        SendContactTo(own, c, kind);
        // The body may sit on an ancestor of the collider's object; the comparison keeps a shared
        // object from being told twice.
        if (bodyObject is not null && bodyObject != own) SendContactTo(bodyObject, c, kind);
    }

    private static void SendContactTo(SceneObject o, in Contact c, Kind kind)
    {
        var list = o.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Checked right before each call, since an earlier callback may have disabled or
            // removed this behaviour.
            if (!b.IsActiveNow || b.IsRemoved) continue;
            try
            {
                if (kind == Kind.Begin) b.CallContactBegin(c);
                else b.CallContactEnd(c);
            }
            catch (Exception ex)
            {
                Log.Error($"contact callback of {b} failed: {ex.GetType().Name}: {ex.Message}");
                Log.Exception(ex);
            }
        }
    }

    private static void SendTrigger(SceneObject own, SceneObject? bodyObject, Collider other)
    {
        SendTriggerTo(own, other);
        if (bodyObject is not null && bodyObject != own) SendTriggerTo(bodyObject, other);
    }

    private static void SendTriggerTo(SceneObject o, Collider other)
    {
        var list = o.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveNow || b.IsRemoved) continue;
            // Caught per behaviour, so one failing callback does not keep the event from the rest.
            try { b.CallTriggerEnter(other); }
            catch (Exception ex)
            {
                Log.Error($"trigger callback of {b} failed: {ex.GetType().Name}: {ex.Message}");
                Log.Exception(ex);
            }
        }
    }
}
