using System.Numerics;
using HopTower.AI;
using HopTower.Engine;
using HopTower.Tests.Engine;

namespace HopTower.Tests.AI;

/// <summary>A tiny stage in the real physics world: platforms as boxes on the "Platform" layer, jumpers from the factory.</summary>
public sealed class JumperScene : IDisposable
{
    private readonly TestLoop test = new(failOnErrors: true);
    private int platforms;

    public JumperScene()
    {
        JumperFactory.SetLayerCollisions(Loop.Physics);
    }

    public GameLoop Loop => test.Loop;

    /// <summary>A platform covering x in [left, right] with its top at <paramref name="top"/>.</summary>
    public SceneObject Platform(float left, float right, float top, float thickness = 0.5f, float friction = 1f)
    {
        var o = Loop.Create($"Platform{platforms++}");
        o.Layer = GameLayers.Platform;
        o.Tag = "Platform";
        o.Position = new Vector3(left, top - thickness, 0);
        o.Add(new BoxCollider { Size = new Vector2(right - left, thickness), Offset = new Vector2((right - left) / 2, thickness / 2), Friction = friction });
        return o;
    }

    public PlayerAI Jumper(float x, float y) => JumperFactory.Create(Loop, new Vector2(x, y));

    /// <summary>Runs 1/60 s frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        Assert.True(Loop.RunUntil(condition, (int)(seconds * 60)), $"timed out waiting for {what}");
    }

    public void Dispose() => test.Dispose();
}
