namespace HopTower.Engine;

/// <summary>How a body moves: by forces and gravity, only by its velocity, or never.</summary>
public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}
