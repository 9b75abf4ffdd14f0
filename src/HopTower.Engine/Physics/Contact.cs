namespace HopTower.Engine;

/// <summary>A contact between the receiving object's collider and another collider.</summary>
public readonly record struct Contact(Collider Own, Collider Other)
{
    public SceneObject OtherObject => Other.Object;
    public string OtherTag => Other.Object.Tag;
}
