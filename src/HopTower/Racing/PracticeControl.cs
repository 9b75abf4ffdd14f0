using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// Practice's one kept place: the keep action (F5, X on a pad) keeps where the character
/// stands; the return action (F9, Select) puts it back there, still. Active in practice only.
/// </summary>
public sealed class PracticeControl : Behaviour
{
    // ---- scene settings ----
    public Player playerScript = null!;
    public RaceRecorder recorder = null!;

    /// <summary>The place kept, or null before the first keep.</summary>
    public Vector2? kept;
    /// <summary>Counts keeps and returns, so the display can say so.</summary>
    public int keeps, returns;

    protected override void OnFrame()
    {
        if (!recorder.practice || !playerScript.Enabled) return;
        if (Input.PressedThisFrame(InputAction.PracticeSave)) Keep();
        if (Input.PressedThisFrame(InputAction.PracticeReturn)) Return();
    }

    /// <summary>Keeps the character's place; only while it stands (a place in the air would only fall again).</summary>
    public bool Keep()
    {
        if (playerScript.isJump) return false;
        kept = playerScript.Object.Position2;
        keeps++;
        return true;
    }

    /// <summary>Puts the character back on the place kept, at rest.</summary>
    public bool Return()
    {
        if (kept is not { } p) return false;
        playerScript.Object.Position = new Vector3(p.X, p.Y + 0.02f, 0);
        var body = playerScript.Object.Require<Body>();
        body.Velocity = Vector2.Zero;
        returns++;
        return true;
    }
}
