/*
 * Pairs each physics layer index with its name and registers the pairs with the engine through a
 * module initializer, so no start-up code has to call Define.
 */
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

    /// <summary>
    /// A new layer needs a row here besides its constant; without one, Define never passes its name
    /// to Layers.Name.
    /// </summary>
    private static readonly (int Layer, string Name)[] all =
    [
        (Platform, "Platform"), (Slope, "Slope"), (Wall, "Wall"), (Player, "Player"), (Jumper, "Jumper"), (Probe, "Probe"),
        (NPC, "NPC"), (Goal, "Goal"), (ActLine, "ActLine"), (Hidden, "Hidden"), (Scenery, "Scenery"),
    ];

    /// <summary>Names the layers (again is harmless).</summary>
    public static void Define()
    {
        foreach (var (layer, name) in all) Layers.Name(layer, name);
    }

#pragma warning disable CA2255 // the game names its layers as its assembly loads, before any of its code looks one up by name
    /// <summary>
    /// The runtime calls this itself, so it must stay static, parameterless, void and at least
    /// internal.
    /// </summary>
    [ModuleInitializer]
    internal static void DefineOnLoad() => Define();
#pragma warning restore CA2255
}
