namespace HopTower.Engine;

/// <summary>A collider on a scene object. (Placeholder until the physics layer lands.)</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
