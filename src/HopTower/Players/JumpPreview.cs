using System.Numerics;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Stage;

namespace HopTower.Players;

/// <summary>
/// The flight preview, an assist the player switches on ("Show the jump's path"): while a
/// valid aim is held, the jump's flight is drawn as a row of small dots from the character to
/// its first contact with a platform, wall, slope or ceiling, under gravity and the wind of the
/// character's act as it blows at that moment. It flies by <see cref="CharacterModel"/> (the
/// jump's force, the flight step, the wind's push, the body's size and its sensing box), so it
/// keeps no rules of its own. <see cref="InUse"/> tells the racing side that the assist is on.
/// </summary>
public sealed class JumpPreview : Behaviour
{
    public JoyStickController joyStick = null!;
    public RaceRecorder recorder = null!;
    [NotWired] public CharacterModel model = CharacterModel.Standard;
    /// <summary>Physics steps between two dots.</summary>
    public int stepsPerDot = 2;
    /// <summary>A flight longer than this is drawn this far.</summary>
    public float maxSeconds = 3f;

    /// <summary>The assist is switched on in the options: while it is, a run counts as assisted.</summary>
    public bool InUse => recorder?.options.JumpPath == true;

    /// <summary>Where the last flight drawn ends: the feet at the first contact; null when none is drawn.</summary>
    public Vector2? End { get; private set; }
    /// <summary>What the last flight met first: "platform", "solid" or "air".</summary>
    public string? EndsOn { get; private set; }

    /// <summary>How far above a top the body comes to rest (the physics keeps a thin skin).</summary>
    public const float Skin = 0.015f;

    private readonly List<SpriteView> dots = new();
    private readonly Collider[] hit = new Collider[1];
    private int solids = -1, platforms = -1;

    protected override void OnCopied(Behaviour original) => dots.Clear();

    /// <summary>The racing recorder asks the preview whether the assist is on.</summary>
    protected override void OnStart()
    {
        if (recorder is not null) recorder.previewInUse = () => InUse;
    }

    private void FindDots()
    {
        foreach (var child in Object.Children)
            if (child.Get<SpriteView>() is { } v) dots.Add(v);
    }

    protected override void OnFrame()
    {
        if (solids < 0)
        {
            solids = Layers.Mask("Platform", "Wall", "Slope");
            platforms = Layers.Mask("Platform");
            FindDots();
        }
        var player = joyStick.playerScript;
        var show = InUse && player is not null && player.Enabled && !player.isJump
                   && player.nowAction == ActionNames.Crouch
                   && JoyStickController.IsValidAim(joyStick.anglePoint, joyStick.angleForce);
        if (!show)
        {
            Hide(0);
            End = null;
            return;
        }
        var (end, on, count) = Fly(player!.Object.Position2, Vector2.Normalize(joyStick.angleVector), joyStick.angleForce, WindNow(player), true);
        End = end;
        EndsOn = on;
        Hide(count);
    }

    /// <summary>The wind of the character's act as it blows now (0 in a calm act).</summary>
    private float WindNow(Player player)
    {
        var list = StageManager.Find(Game)?.windList;
        if (list is null || player.actId < 0 || player.actId >= list.Count) return 0f;
        return list[player.actId].Force;
    }

    /// <summary>
    /// Flies the jump from <paramref name="feet"/> step by step to its first contact; places the
    /// dots along it when <paramref name="draw"/>. Returns the feet at the contact, what it met
    /// and how many dots are in use.
    /// </summary>
    public (Vector2 End, string On, int Dots) Fly(Vector2 feet, Vector2 direction, float strength, float wind, bool draw)
    {
        if (solids < 0)
        {
            solids = Layers.Mask("Platform", "Wall", "Slope");
            platforms = Layers.Mask("Platform");
            FindDots();
        }
        var dt = GameTime.FixedStep;
        var gravity = PhysicsWorld.StandardGravity;
        var p = feet;
        var v = Vector2.Zero;
        var half = model.Size * 0.5f;
        var used = 0;
        var steps = (int)(maxSeconds / dt);
        float? top = null;
        for (var i = 0; i < steps; i++)
        {
            var force = (i == 0 ? CharacterModel.JumpForce(direction, model.JumpSpeed, strength) : Vector2.Zero)
                        + CharacterModel.WindPushOver(dt, wind);
            var (next, nv) = model.FlightStep(p, v, force, gravity, dt);
            // coming down with a platform under the sensing box (swept from the last step, so a
            // quick fall cannot pass it): the character lands on its top
            if (nv.Y <= 0 && top is null)
            {
                var (a, _) = CharacterModel.SensingBox(p);
                var (_, b) = CharacterModel.SensingBox(next);
                if (Overlap(a, b, platforms) && hit[0].WorldBounds.Max.Y <= p.Y + 0.1f) top = hit[0].WorldBounds.Max.Y;
            }
            if (top is { } t && next.Y <= t + Skin)
            {
                // the feet meet the top between the two steps
                var k = p.Y - next.Y > 1e-5f ? (p.Y - t - Skin) / (p.Y - next.Y) : 1f;
                return (new Vector2(p.X + (next.X - p.X) * Math.Clamp(k, 0f, 1f), t + Skin), "platform", used);
            }
            // any other touch of the body: a wall, a slope, a ceiling, a platform's side
            if (top is null && Overlap(next + new Vector2(-half.X, 0.05f), next + new Vector2(half.X, model.Size.Y), solids)) return (next, "solid", used);
            p = next;
            v = nv;
            if (draw && i % stepsPerDot == stepsPerDot - 1 && used < dots.Count)
            {
                // never over the character itself
                var mid = p + new Vector2(0, half.Y);
                var off = mid - feet;
                if (MathF.Abs(off.X) > half.X + 0.1f || off.Y > model.Size.Y + 0.1f)
                {
                    dots[used].Object.Position = new Vector3(mid, 0);
                    if (!dots[used].Enabled) dots[used].Enabled = true;
                    used++;
                }
            }
        }
        return (p, "air", used);
    }

    private bool Overlap(Vector2 a, Vector2 b, int mask) =>
        Physics.OverlapArea(Vector2.Min(a, b), Vector2.Max(a, b), mask, hit) > 0;

    private void Hide(int from)
    {
        for (var i = from; i < dots.Count; i++)
            if (dots[i].Enabled) dots[i].Enabled = false;
    }
}
