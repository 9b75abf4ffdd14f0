using HopTower.Localisation;
using System.Numerics;
using HopTower.Engine;
using HopTower.Stage.Map;

namespace HopTower.Stage;

/// <summary>What a built climb gives the stage scene to wire: lines, vanishing platforms, spots and the top.</summary>
public class Climb
{
    public required IReadOnlyList<SceneObject> ActLines { get; init; }
    public required IReadOnlyList<SceneObject> HiddenPlatforms { get; init; }
    /// <summary>Feet positions of the townsfolk, from the bottom up.</summary>
    public required IReadOnlyList<Vector2> NpcSpots { get; init; }
    /// <summary>Feet positions of the computer jumpers.</summary>
    public required IReadOnlyList<Vector2> JumperSpots { get; init; }
    /// <summary>The goal area's trigger (layer "Goal").</summary>
    public required SceneObject Goal { get; init; }
    /// <summary>Feet position of the final character, if the climb has one.</summary>
    public Vector2? Princess { get; init; }
    /// <summary>Where a character can be: from the ground's top half up to the top, between the outer walls.</summary>
    public RectF? Bounds { get; init; }

    /// <summary>The stage resource the game climbs.</summary>
    public const string StageResource = ResourceNames.Stage;

    /// <summary>
    /// Builds the packaged climb. A missing or broken stage file is said on screen and in the
    /// log, and the small practice stage stands in, so the game still starts.
    /// </summary>
    public static Climb Packaged(GameLoop loop, SceneObject parent)
    {
        StageMap map;
        try
        {
            map = StageMap.LoadResource(StageResource);
        }
        catch (Exception e) when (e is StageMapException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stage file could not be read: {e.Message}");
            loop.Overlay.ShowNotice(Texts.Format("stage.practice_instead", e.Message));
            return Practice(loop, parent);
        }
        return StageMapBuilder.Build(loop, map, parent);
    }

    /// <summary>The small climb built in code: the test bed of the stage, and the stand-in for a broken file.</summary>
    public static Climb Practice(GameLoop loop, SceneObject parent)
    {
        var s = PracticeStage.Build(loop, parent);
        var goal = loop.Create("ClearZone", parent);
        goal.Layer = GameLayers.Goal;
        goal.Position = new Vector3(2.5f, 608.5f, 0);
        goal.Add(new BoxCollider { Size = new Vector2(1.6f, 2f), IsTrigger = true });
        return new Climb
        {
            ActLines = s.ActLines,
            HiddenPlatforms = s.HiddenPlatforms,
            NpcSpots = [new(2.8f, 1f), new(-3.2f, 7f), new(3.2f, 11f), new(-3.2f, 20f), new(3f, 601f), new(-3.2f, 604f)],
            JumperSpots = [],
            Goal = goal,
            Princess = new Vector2(0, 610),
            Bounds = new RectF(-6, 0.5f, 12, PracticeStage.Top - 0.5f),
        };
    }
}
