/*
 * Turns a parsed StageMap into scene objects, all hung under one "StageMap" root. StageGeometry
 * works out the shapes, and Build walks its boxes, slopes, art runs and decoration cells in turn,
 * adding colliders first and pictures only when asked. Triggers for the act lines and the goal
 * come last, and the StageBuild that is returned hands the created objects on together with the
 * map's spots.
 */
using System.Numerics;
using HopTower.Engine;

namespace HopTower.Stage.Map;

/// <summary>A climb built from a <see cref="StageMap"/>: what the stage scene wires, with the map and its solids.</summary>
public sealed class StageBuild : Climb
{
    public required StageMap Map { get; init; }
    /// <summary>The object holding everything built.</summary>
    public required SceneObject Root { get; init; }
    /// <summary>Colliders of the solids (platform, wall and slope pieces, hidden platforms included).</summary>
    public required IReadOnlyList<Collider> Solids { get; init; }
    /// <summary>The player's start (feet).</summary>
    public Vector2 Start => Map.Start;
}

/// <summary>Creates the stage's scene objects from a <see cref="StageMap"/>.</summary>
public static class StageMapBuilder
{
    public const float PlatformFriction = 1f;
    public const float WallFriction = 0f;
    public const float WallBounciness = 0.5f;
    public const float SlopeFriction = 0f;
    /// <summary>Thickness of an act line trigger, centred on the boundary height.</summary>
    public const float ActLineThickness = 0.5f;
    /// <summary>
    /// Decorations are drawn one step above this order, so they show in front of the tiles.
    /// </summary>
    public const int TileSortingOrder = 0;

    /// <summary>Tile picture of an act: "Art/Tiles/act01.png" … "Art/Tiles/act10.png".</summary>
    public static string TileTexture(int act) => $"Art/Tiles/act{Math.Clamp(act, 1, 99):00}.png";

    /// <summary>
    /// The art's numeric value picks a 16-pixel column in the act's picture: value 2 starts at x =
    /// 32. Reordering TileArt therefore changes which picture is cut out.
    /// </summary>
    public static Sprite TileSprite(int act, TileArt art) =>
        new(TileTexture(act), new PixelRect((int)art * 16, 0, 16, 16), 16f);

    /// <summary>Builds the stage under <paramref name="parent"/> (or at the root); pictures can be left out for a bare physics world.</summary>
    public static StageBuild Build(GameLoop loop, StageMap map, SceneObject? parent, bool withArt = true)
    {
        // Neither the root nor its groups are given a position, so the map coordinates used below
        // are relative to the parent.
        var root = loop.Create("StageMap", parent);
        var solidsRoot = loop.Create("Solids", root);
        var tilesRoot = loop.Create("Tiles", root);
        var hiddenRoot = loop.Create("HiddenPlatforms", root);
        var linesRoot = loop.Create("ActLines", root);

        var solids = new List<Collider>();
        var hidden = new List<SceneObject>();
        // Platforms, walls and slopes share this counter, giving names such as Platform0, Wall1,
        // Slope2. Hidden platforms are numbered by their own list instead.
        var n = 0;
        foreach (var box in StageGeometry.Boxes(map))
        {
            // There is no default case: a new SolidKind would get no collider and raise no error
            // until it is handled here.
            switch (box.Kind)
            {
                case SolidKind.Platform:
                    solids.Add(AddBox(loop, solidsRoot, $"Platform{n++}", box.Rect, GameLayers.Platform, GameTags.Platform, PlatformFriction, 0f));
                    break;
                case SolidKind.Wall:
                    solids.Add(AddBox(loop, solidsRoot, $"Wall{n++}", box.Rect, GameLayers.Wall, GameTags.Wall, WallFriction, WallBounciness));
                    break;
                case SolidKind.Hidden:
                    var c = AddBox(loop, hiddenRoot, $"HiddenPlatform{hidden.Count}", box.Rect, GameLayers.Platform, GameTags.Platform, PlatformFriction, 0f);
                    solids.Add(c);
                    hidden.Add(c.Object);
                    if (withArt)
                        c.Object.Add(new SpriteView { Sprite = TileSprite(box.Act, TileArt.Hidden), Size = new Vector2(box.Rect.Width, box.Rect.Height), Tiled = true, SortingOrder = TileSortingOrder });
                    break;
            }
        }
        foreach (var s in StageGeometry.Slopes(map))
        {
            // The slope's object gets no position because its corner points already carry the map
            // coordinates, whereas AddBox centres each object on its box.
            var o = loop.Create($"Slope{n++}", solidsRoot);
            o.Layer = GameLayers.Slope;
            o.Tag = GameTags.Slope;
            var poly = new PolygonCollider { Points = new[] { s.A, s.B, s.C }, Friction = SlopeFriction, Bounciness = 0f };
            o.Add(poly);
            solids.Add(poly);
        }

        // Without art the "Tiles" group still exists but stays empty, while "Decorations" is not
        // created.
        if (withArt)
        {
            foreach (var run in StageGeometry.Art(map))
            {
                if (run.Art == TileArt.Hidden) continue; // drawn by the platform itself, so it vanishes with it
                var o = loop.Create($"Tile{run.Art}", tilesRoot);
                o.LocalPosition = new Vector3(run.Rect.Center, 0f);
                o.Add(new SpriteView
                {
                    Sprite = TileSprite(run.Act, run.Art),
                    Size = new Vector2(run.Rect.Width, run.Rect.Height),
                    Tiled = true,
                    SortingOrder = TileSortingOrder,
                });
            }
        }

        if (withArt)
        {
            var decorRoot = loop.Create("Decorations", root);
            foreach (var (act, cell) in StageGeometry.Decorations(map))
            {
                var o = loop.Create("Decoration", decorRoot);
                // Half a unit each way moves from the cell's corner to its centre: cell (3, 7)
                // gives (3.5, 7.5).
                o.LocalPosition = new Vector3(cell + new Vector2(0.5f, 0.5f), 0f);
                o.Add(new SpriteView { Sprite = TileSprite(act, TileArt.Decoration), SortingOrder = TileSortingOrder + 1 });
            }
        }

        var lines = new List<SceneObject>();
        var playWidth = map.Width;
        foreach (var y in map.ActLines)
        {
            // The name carries the act above the line, matching StageMap.ActAt: the first boundary
            // becomes ActLine2. ActLines ascends, so the list keeps that order.
            var o = loop.Create($"ActLine{lines.Count + 2}", linesRoot);
            o.Layer = GameLayers.ActLine;
            o.LocalPosition = new Vector3(map.Left + playWidth * 0.5f, y, 0f);
            // A boundary at 20 gives a trigger from 19.75 to 20.25, across the full grid width.
            o.Add(new BoxCollider { Size = new Vector2(playWidth, ActLineThickness), IsTrigger = true });
            lines.Add(o);
        }

        var goal = loop.Create("ClearZone", root);
        goal.Layer = GameLayers.Goal;
        goal.LocalPosition = new Vector3(map.Goal.Center, 0f);
        goal.Add(new BoxCollider { Size = new Vector2(map.Goal.Width, map.Goal.Height), IsTrigger = true });

        // Bounds starts at 0.5 and is shortened by the same amount, so its top stays at the map's
        // height: 0.5 + 99.5 = 100 for 100 rows.
        return new StageBuild
        {
            Map = map,
            Root = root,
            ActLines = lines,
            HiddenPlatforms = hidden,
            NpcSpots = map.NpcSpots,
            JumperSpots = map.JumperSpots,
            Goal = goal,
            Princess = map.Princess,
            Bounds = new RectF(map.Left, 0.5f, map.Width, map.Height - 0.5f),
            Solids = solids,
        };
    }

    /// <summary>
    /// Places the object at the box's centre, so the collider needs no offset: x 2..5, y 3..4 gives
    /// position (3.5, 3.5) and size 3 by 1. Returning the collider lets Build list it as a solid
    /// and still reach its object.
    /// </summary>
    private static BoxCollider AddBox(GameLoop loop, SceneObject parent, string name, RectF r, int layer, string tag, float friction, float bounce)
    {
        var o = loop.Create(name, parent);
        o.Layer = layer;
        o.Tag = tag;
        o.LocalPosition = new Vector3(r.Center, 0f);
        return o.Add(new BoxCollider { Size = new Vector2(r.Width, r.Height), Friction = friction, Bounciness = bounce });
    }
}
