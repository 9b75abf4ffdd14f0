using HopTower.Engine;

namespace HopTower.Tests.Engine;

/// <summary>
/// A headless loop over a temp data folder, removed afterwards. With failOnErrors
/// (the scene fixtures), a run that logs an error it did not
/// expect (<see cref="ExpectErrors"/>) fails when the fixture is disposed.
/// </summary>
public sealed class TestLoop : IDisposable
{
    private readonly List<string> errors = new();
    private readonly List<string> expected = new();
    private readonly bool failOnErrors;
    private bool anyError;

    public TestLoop(string? language = "en", string? dataPath = null, bool failOnErrors = false)
    {
        this.failOnErrors = failOnErrors;
        Log.ErrorWritten += OnError;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "hoptower-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Log.ToConsole = false;
        GameLayers.Define();
        Loop = new GameLoop(new AppInfo { DataPath = DataPath, AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = language ?? "en" });
    }

    public GameLoop Loop { get; }
    public string DataPath { get; }

    /// <summary>Errors whose text holds one of these fragments belong to the test; with none, any error does.</summary>
    public void ExpectErrors(params string[] fragments)
    {
        if (fragments.Length == 0) anyError = true;
        expected.AddRange(fragments);
    }

    private void OnError(string message)
    {
        lock (errors) errors.Add(message);
    }

    public void Dispose()
    {
        Log.ErrorWritten -= OnError;
        HopTower.Database.SaveBackup.Wait(); // a copy of the save may still be under way, as at a quit
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!failOnErrors || anyError) return;
        var unexpected = errors.Where(e => !expected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException($"The run logged {unexpected.Count} error(s) it did not expect:\n{string.Join("\n", unexpected.Take(5))}");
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
