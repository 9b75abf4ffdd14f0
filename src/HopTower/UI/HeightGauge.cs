using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Stage;

namespace HopTower.UI;

/// <summary>
/// Where am I: the character's height and the best height of this run as text, and a slim
/// tower gauge with a line at each act's start, the character's mark and the best height's
/// mark. The best height of a continued run comes from its recorded path, so the first frame
/// of play already shows it.
/// </summary>
public sealed class HeightGauge : Behaviour
{
    public Player playerScript = null!;
    public RaceRecorder recorder = null!;
    public TextWidget heightText = null!;
    public TextWidget bestText = null!;
    /// <summary>The gauge's bar; the marks move along its height.</summary>
    public ScreenRect bar = null!;
    public ScreenRect playerMark = null!;
    public ScreenRect bestMark = null!;

    /// <summary>This run's best height so far (world units).</summary>
    public float BestHeight { get; private set; } = float.NegativeInfinity;
    private int shownHeight = int.MinValue, shownBest = int.MinValue;
    private bool begun;

    /// <summary>The share of the tower below a height, 0 at the ground and 1 at the top.</summary>
    public static float Fraction(float y) => Math.Clamp(y / ActTable.Top, 0f, 1f);

    /// <summary>The readout's whole number of a height.</summary>
    public static int Whole(float y) => (int)MathF.Floor(Math.Max(0f, y));

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (playerScript is null) return;
        var y = playerScript.Object.Position.Y;
        // the recorder has the run's path once the loading has placed the character, before play starts
        if (!begun && (recorder is null ? playerScript.Enabled : recorder.isRecording))
        {
            begun = true;
            // the run's path so far holds every height it reached
            var track = recorder?.track;
            if (track is not null)
                for (var i = 0; i < track.Count; i++)
                    if (!GhostTrack.Airborne(track[i].Flags)) BestHeight = MathF.Max(BestHeight, track[i].Position.Y);
        }
        // only heights stood on count as reached: a jump's top is not a place
        if (!playerScript.isJump || !begun) BestHeight = MathF.Max(BestHeight, y);
        var h = Whole(y);
        var b = Whole(MathF.Max(BestHeight, y));
        if (h != shownHeight)
        {
            shownHeight = h;
            heightText.Text = Localisation.Texts.Format("play.height", h);
        }
        Mark(playerMark, y);
        if (b != shownBest)
        {
            shownBest = b;
            bestText.Text = Localisation.Texts.Format("play.best", b);
        }
        Mark(bestMark, MathF.Max(BestHeight, y));
    }

    private void Mark(ScreenRect mark, float y)
    {
        var at = new Vector2(mark.AnchoredPosition.X, Fraction(y) * bar.SizeDelta.Y);
        // a move under a tenth of a canvas unit is not worth a layout
        if (MathF.Abs(at.Y - mark.AnchoredPosition.Y) > 0.1f) mark.AnchoredPosition = at;
    }
}
