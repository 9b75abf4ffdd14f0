using System.Numerics;

namespace HopTower.AI;

/// <summary>One candidate jump: the throw that found it, where its probe came to rest, and the score of that landing.</summary>
public sealed class JumpWay
{
    /// <summary>Throw angle in degrees, counter-clockwise from +x.</summary>
    public float Angle;
    /// <summary>Force factor of the throw: 1.0, 0.8, 0.6 or 0.4.</summary>
    public float AddForce;
    /// <summary>Always false in a recorded way; a landing on the jumper's own platform scores −1 instead.</summary>
    public bool IsSamePlatform;
    public Vector2 LandingPosition;
    /// <summary>3 higher, 2 level, 1 lower, −1 back on the jumper's own platform.</summary>
    public int BestPoint;

    public override string ToString() => $"{Angle}° ×{AddForce} → ({LandingPosition.X:0.##}, {LandingPosition.Y:0.##}) scores {BestPoint}";
}
