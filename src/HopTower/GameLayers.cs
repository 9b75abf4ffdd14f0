using System.Runtime.CompilerServices;
using HopTower.Engine;

namespace HopTower;

/// <summary>The game's physics layers: their indices and the names the behaviours look them up by.</summary>
public static class GameLayers
{
    public const int Platform = 1;
    public const int Slope = 2;
    public const int Wall = 3;
    public const int Player = 4;
    public const int Jumper = 5;
    public const int Probe = 6;
    public const int NPC = 7;
    public const int Goal = 8;
    public const int ActLine = 9;
    public const int Hidden = 10;
    public const int Scenery = 11;
    /// <summary>The tombstones: scenery that only the stones themselves and the ground meet.</summary>
    public const int Tomb = 12;

    private static readonly (int Layer, string Name)[] all =
    [
        (Platform, LayerNames.Platform), (Slope, LayerNames.Slope), (Wall, LayerNames.Wall), (Player, LayerNames.Player),
        (Jumper, LayerNames.Jumper), (Probe, LayerNames.Probe), (NPC, LayerNames.NPC), (Goal, LayerNames.Goal),
        (ActLine, LayerNames.ActLine), (Hidden, LayerNames.Hidden), (Scenery, LayerNames.Scenery), (Tomb, LayerNames.Tomb),
    ];

    /// <summary>Names the layers (again is harmless).</summary>
    public static void Define()
    {
        foreach (var (layer, name) in all) Layers.Name(layer, name);
    }

#pragma warning disable CA2255 // the game names its layers as its assembly loads, before any of its code looks one up by name
    [ModuleInitializer]
    internal static void DefineOnLoad() => Define();
#pragma warning restore CA2255
}

/// <summary>The layers' names, which behaviours look them up by.</summary>
public static class LayerNames
{
    public const string Default = "Default";
    public const string Platform = "Platform";
    public const string Slope = "Slope";
    public const string Wall = "Wall";
    public const string Player = "Player";
    public const string Jumper = "Jumper";
    public const string Probe = "Probe";
    public const string NPC = "NPC";
    public const string Goal = "Goal";
    public const string ActLine = "ActLine";
    public const string Hidden = "Hidden";
    public const string Scenery = "Scenery";
    public const string Tomb = "Tomb";
}
