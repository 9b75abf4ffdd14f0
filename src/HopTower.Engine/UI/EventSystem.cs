using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// Routes pointer events to the top-most widget under the pointer: a press goes to the first
/// press handler on the hit object or its ancestors; moves beyond the drag threshold go to the
/// drag handler found at press time; the release goes to the object that took the press, and a
/// click follows when the release is still over it. Actions (keys, pad buttons) press and release
/// controls that name them.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Distance in canvas units a pointer must move before drag events start.</summary>
    public const float DragThreshold = 10f;

    private readonly GameLoop loop;
    private readonly Dictionary<int, Press> presses = new();
    private readonly List<SceneObject> hitList = new();

    private sealed class Press
    {
        public required PointerEvent Event;
        public IPointerDown? DownHandler;
        public IDrag? DragHandler;
        public SceneObject? HitObject;
    }

    internal EventSystem(GameLoop loop) => this.loop = loop;

    /// <summary>Objects pressed right now, for tests and tools.</summary>
    public int ActivePresses => presses.Count;

    internal void Process(IReadOnlyList<InputEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            try
            {
                switch (e.Kind)
                {
                    case InputKind.PointerDown: Down(e); break;
                    case InputKind.PointerMove: Move(e); break;
                    case InputKind.PointerUp: Up(e); break;
                    case InputKind.ActionDown: Hold(e.Action, true); Navigate(e.Action, true); break;
                    case InputKind.ActionUp: Hold(e.Action, false); Navigate(e.Action, false); break;
                }
            }
            catch (Exception ex)
            {
                // A failing handler loses its event, not the game.
                Log.Error($"{e.Kind} handler failed: {ex.GetType().Name}: {ex.Message}");
                Log.Exception(ex);
            }
        }
        if (loop.Input.BackPressedThisFrame && TopCloser() is { } closer)
        {
            loop.Input.TakeBack();
            try { closer.Take(); }
            catch (Exception ex)
            {
                Log.Error($"Back handler of {closer.Name} failed: {ex.GetType().Name}: {ex.Message}");
                Log.Exception(ex);
            }
        }
    }

    /// <summary>The open panel the back key closes first: the last one drawn, or null when none is open.</summary>
    public BackCloses? TopCloser()
    {
        hitList.Clear();
        CollectRoots(hitList);
        BackCloses? top = null;
        for (var i = 0; i < hitList.Count; i++) top = CloserInTree(hitList[i]) ?? top;
        return top;
    }

    private static BackCloses? CloserInTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        BackCloses? top = o.Get<BackCloses>() is { Enabled: true } c ? c : null;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) top = CloserInTree(children[i]) ?? top;
        return top;
    }

    private void Down(InputEvent e)
    {
        if (presses.ContainsKey(e.Pointer)) Up(e with { Kind = InputKind.PointerUp });
        Focused = null; // the pointer's user needs no focus frame
        // With one touch at a time, a control held by a key counts as that touch: a new press lifts it.
        if (!loop.Input.MultiTouch) ReleaseHeldControls();
        var hit = HitTest(e.Position);
        var pe = new PointerEvent { Pointer = e.Pointer, Position = e.Position, PressPosition = e.Position };
        var press = new Press { Event = pe, HitObject = hit };
        presses[e.Pointer] = press;
        if (hit is null) return;
        press.DownHandler = FindHandler<IPointerDown>(hit, out var downObject);
        press.DragHandler = FindHandler<IDrag>(hit, out _);
        pe.PressTarget = downObject ?? hit;
        press.DownHandler?.OnPointerDown(pe);
    }

    private void Move(InputEvent e)
    {
        if (!presses.TryGetValue(e.Pointer, out var press)) return;
        var pe = press.Event;
        pe.Delta = e.Position - pe.Position;
        pe.Position = e.Position;
        if (!pe.Dragging && Vector2.Distance(e.Position, pe.PressPosition) >= DragThreshold) pe.Dragging = true;
        if (pe.Dragging && press.DragHandler is { } d && IsLive(d)) d.OnDrag(pe);
    }

    private void Up(InputEvent e)
    {
        if (!presses.Remove(e.Pointer, out var press)) return;
        var pe = press.Event;
        pe.Delta = e.Position - pe.Position;
        pe.Position = e.Position;
        var target = pe.PressTarget;
        if (target is null) return;
        if (FindHandler<IPointerUp>(target, out _) is { } up && IsLive(up)) up.OnPointerUp(pe);
        var click = FindHandler<IPointerClick>(target, out var clickObject);
        if (click is null || !IsLive(click)) return;
        // A click needs the release over the pressed object (or something inside it).
        var hit = HitTest(e.Position);
        for (var o = hit; o is not null; o = o.Parent)
            if (o == clickObject) { click.OnPointerClick(pe); break; }
    }

    private void Hold(InputAction action, bool down)
    {
        held[(int)action] = down;
        foreach (var b in loop.FindBehaviours<ButtonWidget>())
        {
            if (b.HotAction != action || !b.IsActiveAndEnabled) continue;
            if (!down) b.Release();
            else if (b.HotActionBlockedBy is not { } blocker || !held[(int)blocker]) b.Press();
        }
    }

    // actions held at this point of the frame's events
    private readonly bool[] held = new bool[Enum.GetValues<InputAction>().Length];

    // ---- menu focus: moved with the d-pad or the arrows, pressed with A or Enter ----

    /// <summary>The control the menu focus is on, or null (no focus shown).</summary>
    public ButtonWidget? Focused { get; private set; }
    private ButtonWidget? confirmPressed;
    /// <summary>Controls whose centres lie this close across a move count as one row.</summary>
    private const float RowTolerance = 60f;
    private readonly List<ButtonWidget> candidates = new();

    /// <summary>Where a control sits for the focus: its focus rectangle, or its own.</summary>
    public static RectF FocusRect(ButtonWidget b) => (b.FocusFrame ?? b.Object.Get<ScreenRect>())?.Rect ?? default;

    private void Navigate(InputAction action, bool down)
    {
        if (action == InputAction.Confirm)
        {
            if (down)
            {
                if (!IsCandidate(Focused) && DefaultCandidate() is { } start) Focused = start;
                if (IsCandidate(Focused)) { confirmPressed = Focused; Focused!.Press(); }
                else Focused = First();
            }
            else if (confirmPressed is { } b)
            {
                confirmPressed = null;
                var wasPressed = b.IsPressed;
                b.Release();
                if (wasPressed && b.IsActiveAndEnabled) b.Click();
            }
            return;
        }
        if (!down) return;
        var dir = action switch
        {
            InputAction.MenuUp => new Vector2(0, 1),
            InputAction.MenuDown => new Vector2(0, -1),
            InputAction.MenuLeft => new Vector2(-1, 0),
            InputAction.MenuRight => new Vector2(1, 0),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return;
        if (!IsCandidate(Focused))
        {
            // the focus starts on the default control; a move goes on from there
            if (DefaultCandidate() is not { } start) { Focused = First(); return; }
            Focused = start;
        }
        var from = FocusRect(Focused!).Center;
        // up and down go to the nearest row, then to its nearest control; left and right stay in the row
        var moves = new List<(ButtonWidget B, float Along, float Across)>();
        foreach (var c in Candidates())
        {
            if (c == Focused) continue;
            var d = FocusRect(c).Center - from;
            var along = Vector2.Dot(d, dir);
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along > 1f && (dir.Y != 0 || across < RowTolerance)) moves.Add((c, along, across));
        }
        ButtonWidget? best = null;
        if (moves.Count > 0)
        {
            var nearest = moves.Min(m => m.Along);
            best = dir.Y != 0
                ? moves.Where(m => m.Along <= nearest + RowTolerance).MinBy(m => m.Across).B
                : moves.MinBy(m => m.Along).B;
        }
        if (best is not null) Focused = best;
    }

    private ButtonWidget? First() =>
        Candidates().OrderByDescending(c => MathF.Round(FocusRect(c).Center.Y / 40f)).ThenBy(c => FocusRect(c).Center.X).FirstOrDefault();

    private ButtonWidget? DefaultCandidate()
    {
        foreach (var c in Candidates())
            if (c.DefaultFocus) return c;
        return null;
    }

    private bool IsCandidate(ButtonWidget? b) => b is not null && Candidates().Contains(b);

    /// <summary>Navigable, usable controls that nothing covers.</summary>
    private List<ButtonWidget> Candidates()
    {
        candidates.Clear();
        foreach (var b in loop.FindBehaviours<ButtonWidget>())
        {
            if (!b.Navigable || !b.Interactable || !b.IsActiveAndEnabled) continue;
            for (var o = HitTest(FocusRect(b).Center); o is not null; o = o.Parent)
                if (o == b.Object) { candidates.Add(b); break; }
        }
        return candidates;
    }

    /// <summary>Lets go of every control that an action (a key, a pad button, the stick) holds down.</summary>
    public void ReleaseHeldControls()
    {
        foreach (var b in loop.FindBehaviours<ButtonWidget>())
            if (b.HotAction is not null && b.IsPressed) b.Release();
    }

    private static bool IsLive(object handler) => handler is not Behaviour b || b.IsActiveAndEnabled;

    private static T? FindHandler<T>(SceneObject start, out SceneObject? owner) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            foreach (var b in o.Behaviours)
                if (b is T t && b.IsActiveAndEnabled) { owner = o; return t; }
        }
        owner = null;
        return null;
    }

    /// <summary>The top-most object under the point that catches the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        hitList.Clear();
        CollectRoots(hitList);
        SceneObject? top = null;
        for (var i = 0; i < hitList.Count; i++) top = HitInTree(hitList[i], screen) ?? top;
        return top;
    }

    private readonly List<SceneObject> canvasRoots = new();
    private int rootsVersion = -1;

    /// <summary>Canvas roots in drawing order: objects with a rectangle whose parent has none.</summary>
    public void CollectRoots(List<SceneObject> roots)
    {
        if (rootsVersion != loop.StructureVersion)
        {
            // the objects that can be roots change only with the scene's make-up
            rootsVersion = loop.StructureVersion;
            canvasRoots.Clear();
            var objects = loop.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Get<ScreenRect>() is not null && o.Parent?.Get<ScreenRect>() is null) canvasRoots.Add(o);
            }
        }
        var first = roots.Count;
        for (var i = 0; i < canvasRoots.Count; i++)
            if (canvasRoots[i].ActiveInHierarchy) roots.Add(canvasRoots[i]);
        // by canvas order; an insertion sort is stable, so equal orders keep creation order
        for (var i = first + 1; i < roots.Count; i++)
        {
            var r = roots[i];
            var order = r.Require<ScreenRect>().CanvasOrder;
            var j = i - 1;
            while (j >= first && roots[j].Require<ScreenRect>().CanvasOrder > order)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = r;
        }
    }

    /// <summary>Depth-first in drawing order: the last hit found is the top-most.</summary>
    private static SceneObject? HitInTree(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var group = o.Get<PanelGroup>();
        if (group is not null && group.Enabled && !group.BlocksPointer) return null;
        SceneObject? top = null;
        var rect = o.Get<ScreenRect>();
        if (rect is not null && CatchesPointer(o) && rect.Contains(p)) top = o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            top = HitInTree(children[i], p) ?? top;
        return top;
    }

    private static bool CatchesPointer(SceneObject o)
    {
        var img = o.Get<ImageWidget>();
        if (img is not null && img.Enabled && img.RaycastTarget) return true;
        var txt = o.Get<TextWidget>();
        return txt is not null && txt.Enabled && txt.RaycastTarget;
    }
}
