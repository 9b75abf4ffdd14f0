using System.Numerics;
using HopTower.Engine;

namespace HopTower.UI;

/// <summary>Drifts the menu's sky picture sideways: one picture width every 100 s.</summary>
public sealed class MainBackgroundController : Behaviour
{
    public ImageWidget? skyImage;
    public SceneObject? townObject;
    public Vector2 skyMoveOffset;
    public Vector2 skyOffset;

    protected override void OnCreated() => skyMoveOffset = new Vector2(0.01f, 0f);

    protected override void OnFrame()
    {
        skyOffset += skyMoveOffset * Time.DeltaTime;
        // The picture repeats, so whole widths can go; the offset keeps its precision over long sessions.
        skyOffset = new Vector2(skyOffset.X - MathF.Floor(skyOffset.X), skyOffset.Y - MathF.Floor(skyOffset.Y));
        if (skyImage is not null) skyImage.TextureOffset = skyOffset;
    }
}
