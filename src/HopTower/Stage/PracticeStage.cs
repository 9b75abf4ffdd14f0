using System.Numerics;
using HopTower.Engine;

namespace HopTower.Stage;

/// <summary>
/// A small climb built in code: ground, outer walls, a few platforms, a pillar, a slope, two
/// vanishing platforms, an act line, and a windy gallery in act 7. The stage tests play on it,
/// and it opens when the stage file cannot be read.
/// </summary>
public sealed class PracticeStage
{
    /// <summary>Height of the outer walls.</summary>
    public const float Top = 700f;

    public List<SceneObject> ActLines { get; } = new();
    public List<SceneObject> HiddenPlatforms { get; } = new();
    /// <summary>Standing spots (feet positions) on top of each platform, for tests and tools.</summary>
    public List<Vector2> Spots { get; } = new();

    private readonly GameLoop loop;
    private readonly SceneObject parent;

    private PracticeStage(GameLoop loop, SceneObject parent)
    {
        this.loop = loop;
        this.parent = parent;
    }

    public static PracticeStage Build(GameLoop loop, SceneObject parent)
    {
        var s = new PracticeStage(loop, parent);
        s.BuildClimb();
        s.BuildWindyGallery();
        return s;
    }

    private void BuildClimb()
    {
        // ground: row 0, its top at y 1, with earth below
        Block(-4, 4, -5, 1, act: 1, solidTop: true);
        Wall(-6, -4, -5, Top, act: 1);
        Wall(4, 6, -5, Top, act: 1);

        Block(-2, -1, 1, 3, act: 1, solidTop: true);   // a pillar near the start: a wall to bump, a top to stand on
        Ledge(1, 4, 3);                                   // top 4, on the right
        Ledge(-4, -1, 6);                                 // top 7, on the left
        SlopeUpRight(-1, 9, 2);                           // a slide from (1, 11) down to (-1, 9)
        Ledge(1, 4, 10);                                  // top 11
        Hidden(-3, -1, 13);                               // top 14, vanishes once left
        Hidden(0, 2, 16);                                 // top 17
        Ledge(-4, -1, 19);                                // top 20
        ActLine(21.5f);
        Ledge(1, 4, 22);                                  // top 23
        Ledge(-2, 1, 25);                                 // top 26
        Decor(-3, 1, act: 1);
        Decor(2, 4, act: 1);
    }

    private void BuildWindyGallery()
    {
        // act 7: a floor and three ledges where the wind pushes every jump sideways
        Block(-4, 4, 596, 601, act: 7, solidTop: true);
        Ledge(-4, -2, 603, act: 7);                       // top 604
        Ledge(2, 4, 606, act: 7);                         // top 607
        Ledge(-1, 1, 609, act: 7);                        // top 610
        ActLine(598f);
    }

    // ---- pieces ----

    private static string Tiles(int act) => $"Art/Tiles/act{act:00}.png";

    private static Sprite Cell(int act, int cell) =>
        new(Tiles(act), new PixelRect(cell * 16, 0, 16, 16), 16f, Vector2.Zero);

    private SceneObject Piece(string name, float x, float y, string layer)
    {
        var o = loop.Create(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Layer = Layers.NameToLayer(layer);
        o.Tag = layer == "Default" ? "Untagged" : layer;
        return o;
    }

    private static void Draw(SceneObject o, Sprite cell, float w, float h, int order = 0) =>
        o.Add(new SpriteView { Sprite = cell, Size = new Vector2(w, h), Tiled = true, SortingOrder = order });

    private static BoxCollider Box(SceneObject o, float w, float h, float friction, float bounce) =>
        o.Add(new BoxCollider { Size = new Vector2(w, h), Offset = new Vector2(w / 2, h / 2), Friction = friction, Bounciness = bounce });

    /// <summary>A solid block: a standable strip over its top quarter cell, wall below it.</summary>
    private void Block(float x0, float x1, float y0, float y1, int act, bool solidTop)
    {
        var w = x1 - x0;
        var top = Piece("Platform", x0, y1 - 0.25f, GameTags.Platform);
        Box(top, w, 0.25f, 1f, 0f);
        var topCell = Piece("PlatformTop", x0, y1 - 1, "Default");
        Draw(topCell, Cell(act, 0), w, 1, 1);
        if (y1 - 1 > y0)
        {
            var fill = Piece("Fill", x0, y0, "Default");
            Draw(fill, Cell(act, 1), w, y1 - 1 - y0);
        }
        var side = Piece("Wall", x0, y0, GameTags.Wall);
        Box(side, w, y1 - 0.25f - y0, 0f, 0.5f);
        if (solidTop) Spots.Add(new Vector2((x0 + x1) / 2, y1));
    }

    /// <summary>A one-cell ledge in row <paramref name="row"/>: its top at row + 1.</summary>
    private void Ledge(float x0, float x1, int row, int act = 1)
    {
        var w = x1 - x0;
        var top = Piece("Platform", x0, row + 0.75f, GameTags.Platform);
        Box(top, w, 0.25f, 1f, 0f);
        var side = Piece("Wall", x0, row, GameTags.Wall);
        Box(side, w, 0.75f, 0f, 0.5f);
        var picture = Piece("LedgeArt", x0, row, "Default");
        Draw(picture, Cell(act, 6), w, 1, 1);
        Spots.Add(new Vector2((x0 + x1) / 2, row + 1));
    }

    private void Wall(float x0, float x1, float y0, float y1, int act)
    {
        var o = Piece("Wall", x0, y0, GameTags.Wall);
        Box(o, x1 - x0, y1 - y0, 0f, 0.5f);
        Draw(o, Cell(act, 4), x1 - x0, y1 - y0, 2);
    }

    /// <summary>A 45° slope rising to the right over <paramref name="cells"/> cells from (x0, y0).</summary>
    private void SlopeUpRight(float x0, float y0, int cells, int act = 1)
    {
        var o = Piece("Slope", x0, y0, GameTags.Slope);
        o.Add(new PolygonCollider { Points = new[] { Vector2.Zero, new Vector2(cells, 0), new Vector2(cells, cells) }, Friction = 0f });
        for (var i = 0; i < cells; i++)
        {
            var cell = Piece("SlopeArt", x0 + i, y0 + i, "Default");
            Draw(cell, Cell(act, 2), 1, 1, 1);
            for (var j = 0; j < i; j++)
            {
                var fill = Piece("SlopeFill", x0 + i, y0 + j, "Default");
                Draw(fill, Cell(act, 1), 1, 1);
            }
        }
    }

    private void Hidden(float x0, float x1, int row, int act = 8)
    {
        var o = Piece("HiddenPlatform", x0, row, GameTags.Platform);
        Box(o, x1 - x0, 1f, 1f, 0f);
        Draw(o, Cell(act, 5), x1 - x0, 1, 1);
        HiddenPlatforms.Add(o);
        Spots.Add(new Vector2((x0 + x1) / 2, row + 1));
    }

    private void ActLine(float y)
    {
        var o = Piece("ActLine", -4, y, "ActLine");
        o.Tag = "Untagged";
        o.Add(new BoxCollider { Size = new Vector2(8, 0.2f), Offset = new Vector2(4, 0.1f), IsTrigger = true });
        ActLines.Add(o);
    }

    private void Decor(float x, float y, int act)
    {
        var o = Piece("Decor", x, y, "Default");
        Draw(o, Cell(act, 7), 1, 1, 3);
    }
}
