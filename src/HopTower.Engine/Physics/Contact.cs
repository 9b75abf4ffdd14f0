using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// A contact between the receiving object's collider (<see cref="Own"/>) and another
/// collider. <see cref="Normal"/> is the unit contact normal pointing from Own towards
/// Other (zero for trigger overlaps and for ends caused by removal); <see cref="Point"/> is
/// a world contact point when the contact began (zero otherwise).
/// </summary>
public readonly record struct Contact(Collider Own, Collider Other, Vector2 Normal = default, Vector2 Point = default)
{
    public SceneObject OtherObject => Other.Object;
    public string OtherTag => Other.Object.Tag;
}
