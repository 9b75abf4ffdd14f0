namespace HopTower.Engine;

/// <summary>The physics world of one scene. (Placeholder until the physics layer lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameLoop loop;
    internal PhysicsWorld(GameLoop loop) => this.loop = loop;
    internal void Step(float dt) { _ = loop; _ = dt; }
    internal void DeliverEvents() { }
    public void Dispose() { }
}
