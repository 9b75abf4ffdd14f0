using HopTower.Engine;

namespace HopTower.Desktop.Tests;

/// <summary>What a wide window's side bars carry at which width (no window needed).</summary>
public sealed class SideBarLayoutTests
{
    // bar width in canvas units, splits switched on → gauge, its labels, splits, controls, controls stacked
    [Theory]
    [InlineData(0f, true, false, GaugeLabels.None, false, false, false)]
    [InlineData(200f, true, false, GaugeLabels.None, false, false, false)]
    [InlineData(319.9f, true, false, GaugeLabels.None, false, false, false)]   // the threshold
    [InlineData(320f, true, true, GaugeLabels.Numbers, false, true, true)]
    [InlineData(660f, true, true, GaugeLabels.Numbers, false, true, true)]     // 1280×1024
    [InlineData(700f, true, true, GaugeLabels.Numbers, true, true, false)]
    [InlineData(700f, false, true, GaugeLabels.Numbers, false, true, false)]   // the splits only when the player shows them
    [InlineData(959f, true, true, GaugeLabels.Numbers, true, true, false)]
    [InlineData(960f, true, true, GaugeLabels.Names, true, true, false)]
    [InlineData(1167f, true, true, GaugeLabels.Names, true, true, false)]      // every 16:9 window
    [InlineData(1167f, false, true, GaugeLabels.Names, false, true, false)]
    [InlineData(float.NaN, true, false, GaugeLabels.None, false, false, false)]
    public void What_shows_at_each_bar_width(float bar, bool splitsOn, bool gauge, GaugeLabels labels, bool splits, bool controls, bool stacked)
    {
        var l = SideBarLayout.For(bar, splitsOn);
        Assert.Equal((gauge, labels, splits, controls, stacked), (l.Gauge, l.Labels, l.Splits, l.Controls, l.StackedControls));
        Assert.Equal(gauge || splits || controls, l.Any);
        if (!l.Any) return;
        // the panels stay inside their bars, clear of the canvas (0 to 1080) and of the window's edges
        var left = l.GaugePanel;
        var right = l.RightColumn;
        Assert.InRange(left.X, -bar, -SideBarLayout.Margin - 100f);
        Assert.True(left.XMax <= -SideBarLayout.Margin + 0.01f, $"the gauge panel reaches {left.XMax} (the canvas starts at 0)");
        Assert.True(right.X >= Canvas.Width + SideBarLayout.Margin - 0.01f && right.XMax <= Canvas.Width + bar - SideBarLayout.Margin + 0.01f,
            $"the right column spans {right.X}..{right.XMax} in a bar of {bar}");
        Assert.True(left.Y >= 0 && left.YMax <= Canvas.Height && right.Y >= 0 && right.YMax <= Canvas.Height);
    }

    // window size → the width of one bar in canvas units, and what it carries with the splits on
    [Theory]
    [InlineData(540, 960, 0f, "nothing shown")]
    [InlineData(1080, 1920, 0f, "nothing shown")]
    [InlineData(700, 960, 160f, "nothing shown")]           // a little wider than 9:16
    [InlineData(1280, 1024, 660f, "the tower gauge with the acts' numbers, the controls (keys under each action)")]
    [InlineData(1024, 768, 740f, "the tower gauge with the acts' numbers, the splits, the controls")]
    [InlineData(1366, 768, 1167.5f, "the tower gauge with the acts' names, the splits, the controls")]
    [InlineData(1920, 1080, 1166.7f, "the tower gauge with the acts' names, the splits, the controls")]
    [InlineData(2560, 1440, 1166.7f, "the tower gauge with the acts' names, the splits, the controls")]
    [InlineData(900, 1800, 0f, "nothing shown")]             // taller than 9:16: the bars are above and below
    public void Window_sizes_and_their_bars(int width, int height, float bar, string what)
    {
        var box = Letterbox.Fit(width, height);
        Assert.Equal(bar, SideBarLayout.BarWidth(box), 0);
        Assert.Equal(what, SideBarLayout.For(SideBarLayout.BarWidth(box), true).What);
    }
}
