using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Stage;

/// <summary>The real stage scene over a temp save file that went through the first-run install.</summary>
public sealed class StageRun : IDisposable
{
    private readonly TestLoop test;

    public StageRun(string language = "en", string? dataPath = null, CharacterModel? character = null, bool packaged = false)
    {
        test = new TestLoop(language, dataPath, failOnErrors: true);
        Loop = test.Loop;
        GameScenes.Register(Loop);
        // the small practice climb: its few pieces sit where the tests expect them (or the game's own stage)
        Loop.RegisterScene(GameScenes.Stage, l => StageScene.Build(l, packaged ? Climb.Packaged : Climb.Practice, character));
        DB.Use(Install.CreateSave);
        Install.WriteMarker();
    }

    public GameLoop Loop { get; }

    /// <summary>Errors holding one of these fragments belong to the test (none: any error); others fail it.</summary>
    public void ExpectErrors(params string[] fragments) => test.ExpectErrors(fragments);
    public string DataPath => test.DataPath;
    public StageManager Stage => Loop.FindIncludingInactive("StageManager")!.Require<StageManager>();
    public Player Player => Loop.FindIncludingInactive("Player")!.Require<Player>();
    public Body Body => Loop.FindIncludingInactive("Player")!.Require<Body>();
    public JoyStickController Joystick => Loop.FindIncludingInactive("TouchPanel")!.Require<JoyStickController>();

    /// <summary>Builds the scene without running a frame.</summary>
    public void Build() => Loop.LoadSceneNow(GameScenes.Stage);

    /// <summary>Builds the scene and runs until play has started; a tap cuts the loading wait.</summary>
    public void Start(bool tap = true)
    {
        Build();
        if (tap)
        {
            Loop.Input.Push(InputEvent.Down(540, 960));
            Loop.Input.Push(InputEvent.Up(540, 960));
        }
        Assert.True(Loop.RunUntil(() => Player.Enabled, 2000), "play did not start");
    }

    /// <summary>Runs until the player stands (not airborne) for a few steps.</summary>
    public void Settle(int maxFrames = 600)
    {
        var calm = 0;
        for (var i = 0; i < maxFrames && calm < 10; i++)
        {
            Loop.Frame(1f / 60f);
            calm = !Player.isJump && Body.Velocity.Length() < 0.05f ? calm + 1 : 0;
        }
        Assert.True(calm >= 10, $"the player did not come to rest (at {Body.Position}, action {Player.nowAction})");
    }

    /// <summary>Moves the player (and its body) to a point.</summary>
    public void Teleport(float x, float y)
    {
        Loop.FindIncludingInactive("Player")!.Position = new Vector3(x, y, 0);
        Body.Velocity = Vector2.Zero;
    }

    public T Query<T>(string sql, params object[] args) where T : new() => DB.Use(c => c.Query<T>(sql, args).Single());
    public List<T> QueryAll<T>(string sql, params object[] args) where T : new() => DB.Use(c => c.Query<T>(sql, args));
    public void Exec(string sql, params object[] args) => DB.Use(c => { c.Execute(sql, args); });

    public void Dispose()
    {
        DB.Release();
        test.Dispose();
    }
}
