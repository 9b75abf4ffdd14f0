using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// The ghost: a see-through copy of the character that walks the best cleared run's path at
/// the current run's play time. It has no body and no collider, so it touches nothing and
/// counts for nothing. Hidden while the ghost is switched off, when there is no best run,
/// and a moment after the best run's path ends.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    // ---- scene settings ----
    public RaceRecorder recorder = null!;
    public Player playerScript = null!;
    /// <summary>Pictures by action, in the order of <see cref="GhostTrack.Actions"/>; "idle" and "run" take two and four.</summary>
    [SharedWithCopies] public Sprite[] frames = Array.Empty<Sprite>();
    public SpriteView view = null!;

    /// <summary>Set while a replay borrows the play time.</summary>
    public bool isHeld;

    protected override void OnFrame()
    {
        var ghost = recorder.bestGhost;
        var visible = recorder.isRecording && (recorder.options.Ghost || RaceRecorder.Rival is not null) && ghost is not null && !isHeld &&
                      playerScript.RaceSeconds <= ghost.EndTime + 1f;
        view.Enabled = visible;
        if (!visible) return;
        // the best run's place at the play time of the place the character shows now
        var t = recorder.stepClock;
        var p = ghost!.PositionAt(t);
        Object.Position = new Vector3(p, 0);
        var s = ghost.At(t);
        view.FlipX = s.FacesLeft;
        // like the character: a "fall" on the way up shows the jump picture
        var action = s.Flags & 7;
        if (action == 5 && p.Y > ghost.PositionAt(t - 0.04f).Y + 0.01f) action = 3;
        view.Sprite = Picture(action, t);
    }

    /// <summary>The picture of an action at a time, like the character's animation.</summary>
    public Sprite Picture(int action, double t)
    {
        if (frames.Length < 11) return frames.Length > 0 ? frames[0] : view.Sprite!;
        return action switch
        {
            0 => frames[(int)(t * 2) % 2],
            1 => frames[2 + (int)(t * 10) % 4],
            2 => frames[6],
            3 => frames[7],
            4 => frames[9],
            5 => frames[8],
            6 => frames[10],
            _ => frames[0],
        };
    }
}
