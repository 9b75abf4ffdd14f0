namespace HopTower.Engine;

/// <summary>Routes pointer events to widgets. (Placeholder until the UI layer lands.)</summary>
public sealed class EventSystem
{
    private readonly GameLoop loop;
    internal EventSystem(GameLoop loop) => this.loop = loop;
    internal void Process(IReadOnlyList<InputEvent> events) { _ = loop; _ = events; }
}
