using HopTower.Engine;

namespace HopTower.Tests.Engine;

/// <summary>A headless loop over a temp data folder, removed afterwards.</summary>
public sealed class TestLoop : IDisposable
{
    public TestLoop(string? language = "en", string? dataPath = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "hoptower-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Log.ToConsole = false;
        Loop = new GameLoop(new AppInfo { DataPath = DataPath, AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = language ?? "en" });
    }

    public GameLoop Loop { get; }
    public string DataPath { get; }

    public void Dispose()
    {
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A behaviour that records what happens to it.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public Action<Recorder>? OnFrameAction;

    protected override void OnCreated() => Events.Add("created");
    protected override void OnActivated() => Events.Add("activated");
    protected override void OnDeactivated() => Events.Add("deactivated");
    protected override void OnStart() => Events.Add("start");
    protected override void OnFrame() { Events.Add("frame"); OnFrameAction?.Invoke(this); }
    protected override void OnPhysicsStep() => Events.Add("physics");
    protected override void OnDestroyed() => Events.Add("destroyed");
    protected override void OnApplicationQuit() => Events.Add("quit");
}
