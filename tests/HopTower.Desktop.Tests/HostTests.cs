/*
 * Checks the desktop host in process, without a window. The window and settings tests call
 * WindowPlacement and HostSettings directly, and each settings test works in its own temp folder,
 * writing or saving a file and then loading it back. The pause tests build a real game loop with a
 * save, then send input and frames through HostPause, which either passes them on to the loop or
 * holds them back. Log's settings are static, so tests that read or silence the log set it first.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Desktop.Tests;

/// <summary>The host's window arithmetic, its settings file and its pause, without a window.</summary>
public sealed class HostTests
{
    /// <summary>
    /// The sizes are whole multiples of 9 by 16, the multiple being the smaller of what 90 percent
    /// of the width and of the height allow. For 1366 by 768 the height gives 691.2 / 16 = 43.2, so
    /// 43, hence 387 by 688. For 1080 by 1920 both sides give 108.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1366, 768, 387, 688)]
    [InlineData(1280, 1024, 513, 912)]
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(3840, 2160, 1089, 1936)]
    [InlineData(1080, 1920, 972, 1728)]   // a portrait monitor: the width decides as much as the height
    [InlineData(800, 600, 297, 528)]
    public void The_first_window_is_the_largest_9_by_16_within_90_percent_of_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FirstSize(mw, mh));
        Assert.Equal(w * 16, h * 9);
        // The monitor starts at x = 100, so the bounds are counted from its own corner and not
        // from the desktop's origin.
        var first = WindowPlacement.First(new WindowRect(100, 0, mw, mh));
        Assert.True(first.X >= 100 && first.Y >= 0 && first.X + first.Width <= 100 + mw && first.Y + first.Height <= mh, $"{first} on the monitor");
    }

    /// <summary>
    /// Two monitors side by side that meet at x = 1920. The right one is lower, ending at y = 768,
    /// so a window can fit one and not the other.
    /// </summary>
    private static readonly WindowRect Left = new(0, 0, 1920, 1080);
    private static readonly WindowRect Right = new(1920, 0, 1366, 768);

    /// <summary>
    /// A saved window is judged as a whole. At x = 1850 and 540 wide it ends at 2390, with only 70
    /// pixels on the first monitor, and is still accepted; at y = -930 and 960 high its last 30
    /// rows are visible, and it is refused because its top is not.
    /// </summary>
    [Theory]
    [InlineData(200, 60, 540, 960, true, true)]      // where it was
    [InlineData(2000, 40, 387, 688, true, true)]     // on the second monitor
    [InlineData(2000, 40, 387, 688, false, false)]   // that monitor is gone
    [InlineData(5000, 5000, 540, 960, true, false)]  // off every monitor
    [InlineData(200, -930, 540, 960, true, false)]   // only its foot is on screen, the title bar is not
    [InlineData(1850, 60, 540, 960, true, true)]     // across the seam, its title on the first monitor
    [InlineData(1800, 10, 90, 160, true, true)]      // small, in a corner
    [InlineData(1800, 10, 60, 100, true, false)]     // smaller than the least readable window
    [InlineData(0, 0, 1, 1, true, false)]            // a 1x1 window
    [InlineData(300, -20, 540, 960, true, false)]    // its top (and the title bar above it) off the screen
    [InlineData(0, 0, 2000, 1100, true, false)]      // bigger than any monitor
    public void A_remembered_window_comes_back_only_when_it_lies_on_a_monitor(int x, int y, int w, int h, bool two, bool restored)
    {
        var saved = new WindowRect(x, y, w, h);
        WindowRect[] monitors = two ? [Left, Right] : [Left];
        // The answer is the saved rectangle unchanged or null; a window that does not fit is not
        // moved or shrunk into place.
        Assert.Equal(restored ? saved : null, WindowPlacement.Restore(saved, monitors));
    }

    [Fact]
    public void Settings_and_rebound_keys_are_stored_and_restored()
    {
        using var dir = new TempDir();
        var bindings = new InputBindings();
        bindings.SetKeys(InputAction.Charge, [Key.J, Key.K]);
        bindings.SetKeys(InputAction.Pause, [Key.F12]);
        // The negative x is deliberate input: a monitor left of the main one has such coordinates,
        // and they must survive the file.
        var s = new HostSettings { Window = new WindowRect(-300, 20, 600, 1066), Monitor = 1, FullScreen = true };
        // TakeKeys copies the bindings into the settings, so it has to run before Save or the file
        // would lack them; ApplyKeys below goes the other way.
        s.TakeKeys(bindings);
        Assert.True(s.Save(dir.Path));
        Assert.Equal([HostSettings.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName)); // no temp file left

        var back = HostSettings.Load(dir.Path);
        Assert.Equal(new WindowRect(-300, 20, 600, 1066), back.Window);
        Assert.Equal(1, back.Monitor);
        Assert.True(back.FullScreen);
        // A fresh set of bindings starts from the defaults, so the changed keys found in it can
        // only have come from the file, while Back, never rebound, keeps its default.
        var restored = new InputBindings();
        back.ApplyKeys(restored);
        Assert.Equal([Key.J, Key.K], restored.KeysFor(InputAction.Charge));
        Assert.Equal([Key.F12], restored.KeysFor(InputAction.Pause));
        Assert.Equal(InputBindings.DefaultKeys(InputAction.Back), restored.KeysFor(InputAction.Back));

        // back to the defaults: nothing about keys is written any more
        restored.ResetKeys();
        back.TakeKeys(restored);
        back.Save(dir.Path);
        // This compares raw text, so it also depends on how the writer spaces the JSON.
        Assert.Contains("\"keys\": []", File.ReadAllText(HostSettings.PathIn(dir.Path)));
    }

    [Fact]
    public void The_old_key_value_file_is_read_once_and_its_values_kept_in_the_json_file()
    {
        using var dir = new TempDir();
        var old = HostSettings.OldPathIn(dir.Path);
        // The old format has one value per line: fullscreen=1 reads as true, and key.Pause=F12
        // becomes the key line Pause=F12, without its prefix.
        File.WriteAllText(old, "# HopTower window and key settings\nwindow=10,20,450,800\nmonitor=0\nfullscreen=1\nkey.Pause=F12\n");
        var s = HostSettings.Load(dir.Path);
        Assert.Equal(new WindowRect(10, 20, 450, 800), s.Window);
        Assert.True(s.FullScreen);
        Assert.Equal(["Pause=F12"], s.KeyLines);
        Assert.True(s.Save(dir.Path));

        // Save has just made the JSON file, which from now on wins over the old one. The different
        // window written here would show up below if the old file were still consulted.
        File.WriteAllText(old, "# HopTower window and key settings\nwindow=1,1,99,99\n"); // no longer read
        var back = HostSettings.Load(dir.Path);
        Assert.Equal(new WindowRect(10, 20, 450, 800), back.Window);
        Assert.Equal(["Pause=F12"], back.KeyLines);
        Assert.True(File.Exists(old)); // left where it was
    }

    [Fact]
    public void A_damaged_settings_file_with_an_older_set_aside_copy_present_is_put_aside_and_written_again()
    {
        using var dir = new TempDir();
        var path = HostSettings.PathIn(dir.Path);
        // older copies under every name the next seconds would give
        var now = DateTime.Now;
        // The offsets run from -1 to 3 seconds, so whichever second Load stamps on its copy within
        // that span, the name is already taken and it must add a suffix. A Load later than that
        // would find a free name and fail the check for -2.
        var older = Enumerable.Range(-1, 5)
            .Select(k => path + ".damaged-" + now.AddSeconds(k).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (var o in older) File.WriteAllText(o, "older");
        File.WriteAllText(path, "{ \"window\": ");

        var s = HostSettings.Load(dir.Path);
        Assert.True(s.Writable);
        Assert.Contains("damaged", s.Problem);
        // Single also proves that exactly one new copy was made besides the older ones.
        var kept = Directory.GetFiles(dir.Path, HostSettings.FileName + ".damaged-*").Except(older).Single();
        Assert.EndsWith("-2", kept);
        Assert.Equal("{ \"window\": ", File.ReadAllText(kept));
        Assert.All(older, o => Assert.Equal("older", File.ReadAllText(o)));

        s.Window = new WindowRect(5, 6, 90, 160);
        Assert.True(s.Save(dir.Path));
        Assert.Equal(new WindowRect(5, 6, 90, 160), HostSettings.Load(dir.Path).Window);
    }

    [Theory]
    [InlineData("window=1,2,3,4")]                                        // no header
    [InlineData("# HopTower window and key settings\nwindow=1,2,x,4")]
    [InlineData("# HopTower window and key settings\nfullscreen=yes")]
    [InlineData("# HopTower window and key settings\nkey.Charge=Space,Warp")]
    [InlineData("# HopTower window and key settings\nzoom=2")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_settings_file_is_kept_aside_and_the_defaults_are_used(string content)
    {
        using var dir = new TempDir();
        var path = HostSettings.PathIn(dir.Path);
        // The text goes to the current file's path, not the old one's, and is refused as a whole:
        // even a readable window=1,2,3,4 leaves Window null.
        File.WriteAllText(path, content);
        Log.ToConsole = false;
        // The recent lines are shared by the whole process; clearing them ties the message checked
        // below to this Load.
        Log.ClearRecent();

        var s = HostSettings.Load(dir.Path);
        Assert.Null(s.Window);
        Assert.False(s.FullScreen);
        Assert.Empty(s.KeyLines);
        Assert.True(Log.Contains("host settings"), string.Join("\n", Log.Recent()));
        Assert.Contains("damaged", s.Problem); // said on screen too
        var aside = Directory.GetFiles(dir.Path, HostSettings.FileName + ".damaged-*").Single();
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was
        Assert.True(s.Save(dir.Path)); // a fresh file can be written
        Assert.True(HostSettings.Load(dir.Path).Writable);
    }
}

/// <summary>The host's pause over the real stage (the practice climb) and its real physics.</summary>
public sealed class HostPauseTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly GameLoop loop;

    /// <summary>
    /// xUnit makes a new instance for each case, so every case gets its own folder, loop and save.
    /// Stage is registered after GameScenes.Register so that the scene is built on the practice
    /// climb.
    /// </summary>
    public HostPauseTests()
    {
        Log.ToConsole = false;
        loop = new GameLoop(new AppInfo { DataPath = dir.Path, AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = "en" });
        GameScenes.Register(loop);
        loop.RegisterScene(GameScenes.Stage, l => StageScene.Build(l, Climb.Practice));
        DB.Use(Install.CreateSave);
        Install.WriteMarker();
    }

    public void Dispose()
    {
        // The database is closed before its temp folder is disposed; the other way round it would
        // still be open then.
        DB.Close();
        dir.Dispose();
    }

    [Theory]
    [InlineData("key p", "click")]
    [InlineData("pad start", "key pause")]
    [InlineData("focus", "pad start")]
    [InlineData("pad lost", "pad start")]
    public void The_host_pause_stops_play_time_physics_and_routines_until_resumed(string pauseBy, string resumeBy)
    {
        var pause = new HostPause();
        loop.LoadSceneNow(GameScenes.Stage);
        // A tap starts play; the player is not enabled until then, and the physics check needs it
        // enabled.
        loop.Input.Push(InputEvent.Down(540, 960));
        loop.Input.Push(InputEvent.Up(540, 960));
        var player = loop.FindIncludingInactive("Player")!.Require<Player>();
        Assert.True(loop.RunUntil(() => player.Enabled, 2000));
        var body = loop.FindIncludingInactive("Player")!.Require<Body>();
        // in the air, so that physics has something to do, and holding a walk key
        loop.FindIncludingInactive("Player")!.Position = new System.Numerics.Vector3(0, 8, 0);
        pause.Route(loop, InputEvent.KeyEvent(Key.Right, true));
        for (var i = 0; i < 5; i++) pause.Step(loop, 1f / 60f);
        // Guards the test itself: a player standing on the ground would keep its height with or
        // without a pause.
        Assert.True(player.isJump);

        var time = player.playTime;
        var y = body.Position.Y;
        var frames = loop.Time.FrameCount;
        switch (pauseBy)
        {
            case "key p": pause.Route(loop, InputEvent.KeyEvent(Key.P, true)); break;
            case "pad start": pause.Route(loop, InputEvent.PadEvent(PadButton.Start, true)); break;
            case "pad lost":
                // the pad in the third slot is the one read; it goes during play
                var pad = new PadWatch();
                pause.PadChanged(loop, pad.Poll(i => i == 2, _ => "Xbox 360 Controller"), pad.Name);
                Assert.False(pause.Paused);
                Assert.Equal(2, pad.Slot);
                // The first poll only finds a pad, in slot 2 counted from zero, and must not
                // pause. This one finds none, and losing the pad in use is what pauses.
                pause.PadChanged(loop, pad.Poll(_ => false, _ => null), pad.Name);
                Assert.Equal(HostPause.Cause.PadLost, pause.Why);
                Assert.StartsWith("Gamepad disconnected: paused", pause.Message(loop.Input));
                break;
            default: pause.Pause(loop, HostPause.Cause.Focus); break;
        }
        Assert.True(pause.Paused);
        // Two seconds' worth of frames are offered and refused. Step returns false each time and
        // counts the frame as skipped, hence 120 below.
        for (var i = 0; i < 120; i++)
        {
            pause.Route(loop, InputEvent.KeyEvent(Key.Left, i % 2 == 0)); // keys reach nothing while paused
            Assert.False(pause.Step(loop, 1f / 60f));
        }
        // Exact equality, without tolerance, since not a single step may have run.
        Assert.Equal(time, player.playTime);
        Assert.Equal(y, body.Position.Y);
        Assert.Equal(frames, loop.Time.FrameCount);
        Assert.Equal(120, pause.SkippedFrames);

        switch (resumeBy)
        {
            case "click": pause.Route(loop, InputEvent.Down(10, 10)); break;
            case "key pause": pause.Route(loop, InputEvent.KeyEvent(Key.Pause, true)); break;
            default: pause.Route(loop, InputEvent.PadEvent(PadButton.Start, true)); break;
        }
        Assert.False(pause.Paused);
        Assert.True(pause.Step(loop, 1f / 60f));
        pause.Step(loop, 1f / 60f);
        Assert.True(player.playTime > time);
        Assert.True(body.Position.Y < y, "the fall goes on after the pause");
        // No release of the Right key was ever routed, so the pause itself must have dropped it;
        // otherwise the player would walk on after resuming.
        Assert.False(loop.Input.IsHeld(InputAction.WalkRight)); // what was held at the pause was let go
    }
}
