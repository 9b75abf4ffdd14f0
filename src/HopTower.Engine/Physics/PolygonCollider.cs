using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// A polygon given by its corners in the object's local units, in order (either winding).
/// Concave outlines and outlines of more than eight corners are split into convex parts.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The corners (a copy is kept; set a new array to change the shape).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException("A polygon needs at least three corners.", nameof(value));
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override void GetLocalOutline(List<Vector2> outline)
    {
        foreach (var p in points) outline.Add(p + Offset);
    }

    private protected override void CopiedFrom(Collider original) => points = (Vector2[])points.Clone();
}
