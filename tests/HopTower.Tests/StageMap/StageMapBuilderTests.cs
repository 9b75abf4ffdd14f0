using System.Numerics;
using HopTower.Engine;
using HopTower.Stage.Map;
using HopTower.Tests.Engine;

namespace HopTower.Tests.StageMapTests;

public class StageMapBuilderTests
{
    // x -3..3: a platform run ending in a thick block on row 2, a slope, a vanishing platform
    private const string Map = """
        left -3
        width 6
        acts 3 5
        grid
        ######
        #GG..#
        #..~.#
        #....#
        #./..#
        #.N..#
        #.==##
        #.SS.#
        ######
        """;

    private static (TestLoop T, StageBuild B) Build(string text = Map)
    {
        var t = new TestLoop();
        var root = t.Loop.Create("Stage");
        var b = StageMapBuilder.Build(t.Loop, StageMap.Load(text, [3, 5]), root);
        t.Loop.Frame(GameTime.FixedStep);
        return (t, b);
    }

    private static List<(string Tag, int Layer, Vector2 Min, Vector2 Max)> Solids(StageBuild b) =>
        b.Solids.Select(c => (c.Object.Tag, c.Object.Layer, c.WorldBounds.Min, c.WorldBounds.Max)).ToList();

    [Fact]
    public void A_standable_row_is_one_platform_box_over_walls_and_platforms()
    {
        var (t, b) = Build();
        using var _ = t;
        var solids = Solids(b);
        // row 2: '=' at x -1..1 and '#' at x 1..2, both open above, make one strip
        var strip = Assert.Single(solids, s => s.Tag == "Platform" && s.Layer == GameLayers.Platform && Near(s.Max.Y, 3f));
        Assert.Equal(-1f, strip.Min.X, 2);
        Assert.Equal(2f, strip.Max.X, 2);
        Assert.Equal(3f - StageGeometry.TopStrip, strip.Min.Y, 2);
        // below the strip: the platform cells stay platform, the block cell is wall
        Assert.Contains(solids, s => s.Tag == "Platform" && Near(s.Min.X, -1f) && Near(s.Max.X, 1f) && Near(s.Min.Y, 2f) && Near(s.Max.Y, 3f - StageGeometry.TopStrip));
        Assert.Contains(solids, s => s.Tag == "Wall" && s.Layer == GameLayers.Wall && Near(s.Min.X, 1f) && Near(s.Max.X, 2f) && Near(s.Min.Y, 2f) && Near(s.Max.Y, 3f - StageGeometry.TopStrip));
        // the floor: a strip on its open part, wall under it
        Assert.Contains(solids, s => s.Tag == "Platform" && Near(s.Min.X, -2f) && Near(s.Max.X, 2f) && Near(s.Min.Y, 1f - StageGeometry.TopStrip) && Near(s.Max.Y, 1f));
        Assert.Contains(solids, s => s.Tag == "Wall" && Near(s.Min.X, -2f) && Near(s.Max.X, 2f) && Near(s.Min.Y, 0f) && Near(s.Max.Y, 1f - StageGeometry.TopStrip));
        // every wall box's materials
        foreach (var c in b.Solids.Where(c => c.Object.Tag == "Wall"))
            Assert.Equal((0f, 0.5f), (c.Friction, c.Bounciness));
        foreach (var c in b.Solids.Where(c => c.Object.Tag == "Platform"))
            Assert.Equal((1f, 0f), (c.Friction, c.Bounciness));
    }

    [Fact]
    public void Outer_walls_are_single_boxes_from_bottom_to_top()
    {
        var (t, b) = Build();
        using var _ = t;
        var walls = Solids(b).Where(s => s.Tag == "Wall").ToList();
        Assert.Contains(walls, s => Near(s.Min.X, -3f) && Near(s.Max.X, -2f) && Near(s.Min.Y, 0f) && Near(s.Max.Y, 9f));
        Assert.Contains(walls, s => Near(s.Min.X, 2f) && Near(s.Max.X, 3f) && Near(s.Min.Y, 0f) && Near(s.Max.Y, 9f));
    }

    [Fact]
    public void Slopes_vanishing_platforms_act_lines_spots_and_goal_are_made()
    {
        var (t, b) = Build();
        using var _ = t;
        var slope = Assert.Single(b.Solids, c => c.Object.Tag == "Slope");
        Assert.Equal(GameLayers.Slope, slope.Object.Layer);
        Assert.Equal(0f, slope.Friction);
        var (min, max) = slope.WorldBounds;
        Assert.Equal((-1f, 4f, 0f, 5f), (MathF.Round(min.X, 2), MathF.Round(min.Y, 2), MathF.Round(max.X, 2), MathF.Round(max.Y, 2)));

        var hidden = Assert.Single(b.HiddenPlatforms);
        Assert.Equal(("Platform", GameLayers.Platform), (hidden.Tag, hidden.Layer));
        Assert.Equal(new Vector2(0.5f, 6.5f), hidden.Position2);
        Assert.NotNull(hidden.Get<SpriteView>()); // its picture goes with it

        Assert.Equal(new[] { 3f, 5f }, b.ActLines.Select(l => l.Position2.Y));
        foreach (var line in b.ActLines)
        {
            var box = line.Require<BoxCollider>();
            Assert.True(box.IsTrigger);
            Assert.Equal(GameLayers.ActLine, line.Layer);
            Assert.True(box.Size.X >= 6f);
        }

        Assert.Equal(new Vector2(-0.5f, 3f), Assert.Single(b.NpcSpots));
        Assert.Empty(b.JumperSpots);
        Assert.Null(b.Princess);
        Assert.Equal(GameLayers.Goal, b.Goal.Layer);
        Assert.True(b.Goal.Require<BoxCollider>().IsTrigger);
        Assert.Equal(new Vector2(-1f, 7.5f), b.Goal.Position2);
        Assert.Equal(new Vector2(0f, 1f), b.Start);

        // the world finds the strip under the start with the player's ground query
        var buffer = new Collider[1];
        Assert.Equal(1, t.Loop.Physics.OverlapArea(new Vector2(-0.2f, 1.1f), new Vector2(0.2f, 0.8f), Layers.Bit(GameLayers.Platform), buffer));
    }

    [Fact]
    public void Tiles_use_the_act_pictures_platform_tops_apart_from_walls()
    {
        var (t, b) = Build();
        using var _ = t;
        var views = b.Root.FindChild("Tiles")!.Children.Select(c => (c.Position2, View: c.Require<SpriteView>())).ToList();
        Assert.All(views, v => Assert.StartsWith("Art/Tiles/act0", v.View.Sprite!.Texture));
        // the block cell at x 1..2 of row 2 shows a platform top (cell 0) with the platform cells; walls show cell 4
        Assert.Contains(views, v => v.View.Sprite!.Source!.Value.X == 0 && v.View.Sprite.Texture == "Art/Tiles/act01.png"
                                    && v.Position2 == new Vector2(0.5f, 2.5f) && v.View.Size == new Vector2(3f, 1f));
        Assert.Contains(views, v => v.View.Sprite!.Source!.Value.X == 2 * 16 && v.View.Sprite.Texture == "Art/Tiles/act02.png");
        // an act boundary splits the outer wall's picture: rows 0..2 in act 1, rows 3..4 in act 2
        Assert.Contains(views, v => v.View.Sprite!.Source!.Value.X == 4 * 16 && v.Position2 == new Vector2(-2.5f, 1.5f) && v.View.Size == new Vector2(1f, 3f));
        Assert.Contains(views, v => v.View.Sprite!.Texture == "Art/Tiles/act02.png" && v.Position2 == new Vector2(-2.5f, 4f) && v.View.Size == new Vector2(1f, 2f));
    }

    [Theory]
    [InlineData("#../.#", "#./..#", "-1 2, 1 2, 1 4")]     // '/': low end left, high end right
    [InlineData("#.\\..#", "#..\\.#", "-1 2, -1 4, 1 2")] // '\': low end right, high end left
    public void A_diagonal_slope_run_is_one_triangle_rising_its_way(string upper, string lower, string corners)
    {
        var map = StageMap.Load($"left -3\nwidth 6\ngrid\n######\n#GG..#\n{upper}\n{lower}\n#SS..#\n######");
        var piece = Assert.Single(StageGeometry.Slopes(map));
        Assert.Equal(2, piece.Cells);
        var got = new[] { piece.A, piece.B, piece.C }.OrderBy(v => v.X).ThenBy(v => v.Y).Select(v => $"{v.X} {v.Y}");
        Assert.Equal(corners, string.Join(", ", got));
    }

    [Fact]
    public void Fill_under_a_slope_is_left_to_the_slope()
    {
        // the block under the upper slope cell lies inside the triangle: a box there would put a corner on the diagonal
        var map = StageMap.Load("left -3\nwidth 6\ngrid\n######\n#GG..#\n#../.#\n#./#.#\n#SS..#\n######");
        var boxes = StageGeometry.Boxes(map);
        Assert.DoesNotContain(boxes, b => b.Rect.X == 0f && b.Rect.Y == 2f);
        Assert.Single(StageGeometry.Slopes(map));
        // the art still shows it
        Assert.Contains(StageGeometry.Art(map), r => r.Art == TileArt.Wall && r.Rect.X == 0f && r.Rect.Y == 2f);
    }

    [Fact]
    public void The_packaged_climb_builds_with_its_lines_vanishing_steps_spots_and_goal()
    {
        using var t = new TestLoop();
        var b = StageMapBuilder.Build(t.Loop, StageMap.LoadResource("Stage/stage"), t.Loop.Create("Stage"));
        t.Loop.Frame(GameTime.FixedStep);
        Assert.Equal(new[] { 100f, 180f, 280f, 360f, 460f, 560f, 660f, 800f, 860f }, b.ActLines.Select(l => l.Position2.Y));
        Assert.NotEmpty(b.HiddenPlatforms);
        Assert.All(b.HiddenPlatforms, h => Assert.InRange(h.Position2.Y, 660f, 800f));
        Assert.True(b.NpcSpots.Count >= 10);
        Assert.True(b.Goal.Position2.Y > 960f);
        Assert.NotNull(b.Princess);
        Assert.All(b.Solids, c => Assert.True(c.IsInWorld, c.Object.Name));
        // the player's sensing box finds a platform under the start and under the final character
        var buffer = new Collider[1];
        foreach (var feet in new[] { b.Start, b.Princess!.Value })
            Assert.Equal(1, t.Loop.Physics.OverlapArea(feet + new Vector2(-0.2f, 0.1f), feet + new Vector2(0.2f, -0.2f), Layers.Bit(GameLayers.Platform), buffer));
        // a few decorations stand on platform tops, in the air
        var decor = b.Root.FindChild("Decorations")!.Children;
        Assert.InRange(decor.Count, 20, 400);
        Assert.All(decor, d =>
        {
            var p = d.Position2 - new Vector2(0.5f, 0.5f);
            Assert.Equal(Tile.Air, b.Map.AtX((int)p.X, (int)p.Y));
            Assert.True(StageGeometry.IsTop(b.Map, (int)p.X - b.Map.Left, (int)p.Y - 1));
        });
        // every act has its own tiles
        var textures = b.Root.FindChild("Tiles")!.Children.Select(c => c.Require<SpriteView>().Sprite!.Texture).Distinct().Order();
        Assert.Equal(Enumerable.Range(1, 10).Select(StageMapBuilder.TileTexture), textures);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.02f;
}
