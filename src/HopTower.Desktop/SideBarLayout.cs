using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>How the act lines of the side bars' tower gauge are labelled.</summary>
public enum GaugeLabels { None, Numbers, Names }

/// <summary>
/// What a window wider than the canvas shows in its side bars, by the width of one bar in
/// canvas units (the canvas is 1920 high, so a bar's share of the screen is the same at every
/// window size of one shape). The left bar holds the tower gauge, the right one the splits over
/// the controls reminder. A bar narrower than <see cref="MinBar"/> shows nothing.
/// </summary>
public readonly record struct SideBarLayout(float Bar, bool Gauge, GaugeLabels Labels, bool Splits, bool Controls, bool StackedControls)
{
    /// <summary>The narrowest bar that carries a panel: the gauge with act numbers, the controls with keys under their action.</summary>
    public const float MinBar = 320f;
    /// <summary>From here the controls take one line each and the splits fit beside them.</summary>
    public const float WideBar = 700f;
    /// <summary>From here the gauge names each act.</summary>
    public const float NamesBar = 960f;
    /// <summary>Room kept between a panel and the bar's edges, in canvas units.</summary>
    public const float Margin = 36f;

    public bool Any => Gauge || Splits || Controls;

    /// <summary>What shows, in words (for the log).</summary>
    public string What => !Any ? "nothing shown" : string.Join(", ", new[]
    {
        Gauge ? Labels == GaugeLabels.Names ? "the tower gauge with the acts' names" : "the tower gauge with the acts' numbers" : null,
        Splits ? "the splits" : null,
        Controls ? StackedControls ? "the controls (keys under each action)" : "the controls" : null,
    }.Where(static w => w is not null));

    /// <summary>The bars of a window: nothing on a 9:16 window or a narrower one.</summary>
    public static float BarWidth(Letterbox box) => box.Scale <= 0 ? 0 : box.OffsetX / box.Scale;

    /// <summary>What shows in bars of this width (canvas units); the splits only when the player shows them.</summary>
    public static SideBarLayout For(float bar, bool splitsShown)
    {
        if (!(bar >= MinBar)) return new SideBarLayout(bar, false, GaugeLabels.None, false, false, false);
        var wide = bar >= WideBar;
        return new SideBarLayout(bar, true, bar >= NamesBar ? GaugeLabels.Names : GaugeLabels.Numbers, wide && splitsShown, true, !wide);
    }

    /// <summary>The left bar's gauge panel, beside the canvas (canvas units, bottom-left corner).</summary>
    public RectF GaugePanel
    {
        get
        {
            var width = MathF.Min(Bar - 2 * Margin, Labels == GaugeLabels.Names ? 860f : 440f);
            return new RectF(-Margin - width, 60, width, Canvas.Height - 120);
        }
    }

    /// <summary>The right bar's column for the splits and the controls.</summary>
    public RectF RightColumn
    {
        get
        {
            var width = MathF.Min(Bar - 2 * Margin, 820f);
            return new RectF(Canvas.Width + Margin, 60, width, Canvas.Height - 120);
        }
    }
}
