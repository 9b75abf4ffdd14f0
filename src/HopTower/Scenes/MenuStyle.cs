using System.Numerics;
using HopTower.Engine;

namespace HopTower.Scenes;

/// <summary>The menu panels' shared font, colours and centre pivot.</summary>
internal static class MenuStyle
{
    public const string Font = ResourceNames.TextFont;
    public static readonly Color Ink = Color.Hex("#fff8e8");
    public static readonly Color Gold = Color.Hex("#ffd66b");
    public static readonly Color PanelInk = Color.Hex("#3b2a1a");
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
}
