using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// After a fall, a small control offers the last jump again: the recorded path from the
/// take-off to the landing, played by a copy of the character with the camera on it, for a
/// few seconds; then play goes on. The character is switched off meanwhile, so the play time
/// stands still and no input reaches it (the cover takes every touch).
/// </summary>
public sealed class FallReplay : Behaviour
{
    /// <summary>Seconds before the take-off and after the landing that the replay shows too.</summary>
    public const float Lead = 0.4f;
    public const float Tail = 0.6f;
    /// <summary>A longer jump plays faster, so the replay never takes more than this.</summary>
    public const float MaxSeconds = 5f;
    /// <summary>The control goes away this long after the fall, or at the next jump.</summary>
    public const float OfferSeconds = 12f;

    // ---- scene settings ----
    public RaceRecorder recorder = null!;
    public Player playerScript = null!;
    public GhostRunner ghost = null!;
    /// <summary>The control that starts the replay.</summary>
    public SceneObject replayButton = null!;
    /// <summary>Covers the screen during the replay (takes every touch) and names what it shows.</summary>
    public SceneObject cover = null!;
    /// <summary>The copy of the character that plays the path.</summary>
    public SceneObject figure = null!;
    public SpriteView figureView = null!;
    public Camera myCamera = null!;

    public bool isReplaying;
    /// <summary>The replay's own clock, in recorded play time.</summary>
    public double replayTime;

    private int seenFalls;
    private float offeredAt;
    private double from, to, speed;

    protected override void OnStart()
    {
        replayButton.SetActive(false);
        cover.SetActive(false);
        figure.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (isReplaying)
        {
            Step();
            return;
        }
        if (recorder.fallCount != seenFalls && recorder.lastFall is not null)
        {
            seenFalls = recorder.fallCount;
            offeredAt = playerScript.playTime;
            replayButton.SetActive(true);
        }
        if (replayButton.ActiveSelf &&
            (playerScript.isJump || !playerScript.Enabled || playerScript.playTime - offeredAt > OfferSeconds))
            replayButton.SetActive(false);
    }

    /// <summary>The control: plays the last fall from its recorded path.</summary>
    public void Play()
    {
        if (isReplaying || recorder.lastFall is not { } fall || !playerScript.Enabled) return;
        from = fall.TakeOff - Lead;
        to = fall.Landing + Tail;
        speed = Math.Max(1.0, (to - from) / MaxSeconds);
        replayTime = from;
        isReplaying = true;
        playerScript.Enabled = false;
        ghost.isHeld = true;
        replayButton.SetActive(false);
        cover.SetActive(true);
        figure.SetActive(true);
        Place();
        Log.Info($"Replaying the fall from {fall.FromY:F1} to {fall.ToY:F1} ({fall.Landing - fall.TakeOff:F1} s)");
    }

    private void Step()
    {
        replayTime += Time.DeltaTime * speed;
        if (replayTime >= to)
        {
            Stop();
            return;
        }
        Place();
    }

    /// <summary>Ends the replay at once; play goes on where it stood.</summary>
    public void Stop()
    {
        if (!isReplaying) return;
        isReplaying = false;
        figure.SetActive(false);
        cover.SetActive(false);
        ghost.isHeld = false;
        playerScript.Enabled = true;
    }

    private void Place()
    {
        var track = recorder.track;
        var p = track.PositionAt(replayTime);
        figure.Position = new Vector3(p, 0);
        var s = track.At(replayTime);
        figureView.FlipX = s.FacesLeft;
        figureView.Sprite = ghost.Picture(s.Flags & 7, replayTime);
        // the camera watches the replay as it watches the character, from 4 units above
        myCamera.Object.Position = new Vector3(0, p.Y + 4, -10);
    }
}
