using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Scenes;
using HopTower.Tests.Engine;
using HopTower.UI;
using SQLite;

namespace HopTower.Tests.Menu;

/// <summary>The real menu scene over a temp data folder, with a stand-in "Stage" that notes when it was loaded.</summary>
public sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly TestLoop test;

    public MenuFixture(string language = "en", Action<string>? prepareDataFolder = null)
    {
        SET_LanguagePack.Reset();
        test = new TestLoop(language, failOnErrors: true);
        prepareDataFolder?.Invoke(DataPath);
        Loop.RegisterScene(GameScenes.Main, MainScene.Build);
        Loop.RegisterScene(GameScenes.Stage, _ => StageLoadedAt ??= Loop.Time.Now);
    }

    public GameLoop Loop => test.Loop;

    /// <summary>Errors holding one of these fragments belong to the test (none: any error); others fail it.</summary>
    public void ExpectErrors(params string[] fragments) => test.ExpectErrors(fragments);
    public string DataPath => test.DataPath;
    public string DbPath => Path.Combine(DataPath, "hoptower.db");
    public double? StageLoadedAt { get; private set; }
    public double Now => Loop.Time.Now;

    /// <summary>Opens the menu and waits until its first fade-in has finished.</summary>
    public MenuFixture Start()
    {
        Loop.LoadSceneNow(GameScenes.Main);
        Assert.True(Loop.RunUntil(() => Manager is { menuAnimation: true } m && m.panelObjects[4].ActiveSelf, 600, Dt), "the menu never finished showing");
        Settle();
        return this;
    }

    public MainManager Manager => Loop.FindBehaviour<MainManager>()!;

    public SceneObject Object(string name) =>
        Loop.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>The object of that name below a panel of the menu.</summary>
    public SceneObject In(string panel, string name) =>
        Object(panel).FindDescendant(name) ?? throw new InvalidOperationException($"no '{name}' in '{panel}'");

    public T Widget<T>(string panel, string name) where T : class => In(panel, name).Require<T>();

    /// <summary>A tap (press and release) at the centre of the object's rectangle, in one frame.</summary>
    public void Tap(SceneObject o)
    {
        var c = o.Require<ScreenRect>().Rect.Center;
        Tap(c.X, c.Y);
    }

    public void Tap(float x, float y)
    {
        Loop.Input.Push(InputEvent.Down(x, y));
        Loop.Input.Push(InputEvent.Up(x, y));
        Loop.Frame(Dt);
    }

    public void Run(float seconds) => Loop.RunSeconds(seconds, Dt);

    /// <summary>Runs until the last switch has finished. Between the fade-out and the fade-in the flag is up
    /// for one frame only, so it must stay up over two frames.</summary>
    public void Settle()
    {
        var frames = 0;
        Assert.True(Loop.RunUntil(() => (frames = Manager.menuAnimation ? frames + 1 : 0) >= 2, 600, Dt));
    }

    public SQLiteConnection OpenDb() => new(DbPath);

    public void Dispose()
    {
        SET_LanguagePack.Reset();
        test.Dispose();
    }
}
