/*
 * Forwards each call to the physics world of the current game loop, looked up anew every time, so
 * no world is held here between calls.
 */
using System.Numerics;

namespace HopTower.Engine;

/// <summary>The current scene's physics world, for game code (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    public static PhysicsWorld World => GameLoop.Current.Physics;

    /// <inheritdoc cref="PhysicsWorld.OverlapArea"/>
    public static int OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask, Collider[] buffer) =>
        GameLoop.Current.Physics.OverlapArea(cornerA, cornerB, layerMask, buffer);

    /// <summary>
    /// Set on the current world only; a newly built world starts again at (0, −9.81).
    /// </summary>
    public static Vector2 Gravity
    {
        get => GameLoop.Current.Physics.Gravity;
        set => GameLoop.Current.Physics.Gravity = value;
    }

    /// <summary>
    /// Applies in both directions; equal indices make a layer ignore itself, and indices outside
    /// 0..30 throw.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) =>
        GameLoop.Current.Physics.IgnoreLayerCollision(a, b, ignore);
}
