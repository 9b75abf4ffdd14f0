using HopTower.Engine;

namespace HopTower.UI;

/// <summary>The band behind the act name fades in and out with the name.</summary>
public sealed class ActBandFade : Behaviour
{
    public TextWidget text = null!;
    /// <summary>The band's alpha while the name is fully shown.</summary>
    public float alpha = 0.5f;

    protected override void OnFrame()
    {
        var image = Get<ImageWidget>();
        if (image is null || text is null) return;
        var a = alpha * Math.Clamp(text.Color.A, 0f, 1f);
        if (image.Color.A != a) image.Color = image.Color.WithAlpha(a);
    }
}
