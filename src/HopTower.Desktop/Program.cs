using System.Reflection;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Replays;
using HopTower.Scenes;

namespace HopTower.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The Windows build has no console window of its own; from a command prompt it prints there.
        if (OperatingSystem.IsWindows()) AttachConsole(-1);
        return Run(args);
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    public const string LogFileName = "hoptower.log";
    /// <summary>The name of the game's folder inside the system's per-user data folder.</summary>
    public const string DataFolderName = "HopTower";
    private const long LogRollBytes = 4 * 1024 * 1024;
    private const float HeadlessStep = 1f / 60f;

    private static volatile bool interrupted;

    /// <summary>Exit codes: 0 a normal end, 1 a failure while running, 2 a command line or machine that cannot be used.</summary>
    public static int Run(string[] args)
    {
        Options options;
        List<ScriptedInput> script;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage.Replace("Usage: HopTower.Desktop", $"Usage: {ProgramName()}"));
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine($"HopTower {VersionText()}");
                return 0;
            }
            script = options.InputScript is null ? new() : CommandLine.ReadScript(options.InputScript);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"HopTower: {e.Message}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }

        var dataPath = Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath(DataFolderName));
        if (DataFolder.Problem(dataPath) is { } unusable)
        {
            Console.Error.WriteLine($"HopTower: {unusable}");
            if (options.DataDir is not null) Console.Error.WriteLine("Name another folder with --data-dir.");
            return 2;
        }

        if (options.ExportSplits is { } exportFile) return ExportSplits(options, exportFile);
        if (options.ExportLss is { } lssFile) return ExportLss(options, lssFile);
        if (options.VerifyReplay is { } replayFile) return VerifyReplay(replayFile);

        if (!options.Headless && !WindowHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"HopTower: {reason}");
            return 2;
        }
        if (options.PlayReplay is { } watched) return PlayReplay(options, watched);
        if (options.Race is { } raced && !LoadRace(raced)) return 2;

        // one copy of the game per data folder; the second one touches no file of it
        var folderLock = DataFolder.Lock(dataPath, out var held);
        if (held) return AlreadyRunning(options, dataPath);
        // a data folder deleted in play is made again by the save: its lock is taken again with it
        void Relock()
        {
            folderLock?.Dispose();
            folderLock = DataFolder.Lock(dataPath, out var other);
            if (other) Log.Error("Another copy of HopTower took the data folder while it was gone");
        }
        HopTower.Database.DB.Rebuilt += Relock;

        var app = new AppInfo
        {
            DataPath = dataPath,
            AssetsPath = AppInfo.DefaultAssetsPath(),
            Version = VersionText(),
            SystemLanguage = options.Language ?? MachineLanguage(),
            Headless = options.Headless,
        };
        OpenLog(app.DataPath);
        FontCache.RegisterAliases();

        var loop = new GameLoop(app, options.Headless ? 12345 : Environment.TickCount);
        GameScenes.Register(loop);
        // every play of the stage is recorded; headless runs start from fixed seeds, so a script plays the same each time
        var seeds = 12345;
        using var recorder = new ReplayRecorder(loop, options.Headless ? () => seeds++ : null);
        DebugScenes.Register(loop);
        if (!loop.HasScene(options.Scene))
        {
            Console.Error.WriteLine($"HopTower: unknown scene '{options.Scene}'. Scenes: {string.Join(", ", loop.SceneNames)}.");
            Log.CloseFile();
            return 2;
        }
        Log.Info($"HopTower {app.Version} starting: data {app.DataPath}, language {app.SystemLanguage}, " +
                 $"{(options.Headless ? "headless" : "window")}, scene {options.Scene}");
        ReportMissingAssets(loop);

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            interrupted = true;
        };
        using var signals = Signals.Listen(() => interrupted = true);
        try
        {
            return options.Headless ? RunHeadless(loop, options, script) : RunWindow(loop, options, script);
        }
        catch (Exception e)
        {
            Log.Error($"HopTower stopped on an error: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            try { loop.Shutdown(); }
            catch (Exception again) { Log.Error($"Quitting after the error failed too: {again.Message}"); }
            return 1;
        }
        finally
        {
            HopTower.Database.DB.Release();
            HopTower.Database.DB.Rebuilt -= Relock;
            Log.CloseFile();
            folderLock?.Dispose();
        }
    }

    /// <summary>Another copy of the game holds the data folder: said on the console and, with a window, on screen; exit 2.</summary>
    private static int AlreadyRunning(Options options, string dataPath)
    {
        var en = $"HopTower is already running on this save ({dataPath}). Switch to that window, or close it first.";
        Log.ToConsole = true;
        Console.Error.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} ERROR {en}");
        if (options.Headless) return 2;
        try
        {
            // a window of its own, with no data folder: nothing of the running copy's is written
            var app = new AppInfo
            {
                DataPath = Path.Combine(Path.GetTempPath(), "HopTower-not-used"),
                AssetsPath = AppInfo.DefaultAssetsPath(),
                Version = VersionText(),
                SystemLanguage = options.Language ?? MachineLanguage(),
                Headless = false,
            };
            var loop = new GameLoop(app);
            loop.RegisterScene("AlreadyRunning", l => l.Create("Main Camera").Add(new Camera { Background = Color.Black }));
            var codepoints = new Codepoints();
            var text = HopTower.Localisation.Texts.Format("host.already_running", dataPath);
            codepoints.Add(text);
            using var host = new WindowHost(loop, codepoints, HostSettings.Untouched(), options.Window);
            loop.LoadSceneNow("AlreadyRunning");
            loop.Overlay.ShowNotice(text, 8f);
            var shown = System.Diagnostics.Stopwatch.StartNew();
            for (var frame = 1; !host.CloseRequested && !interrupted; frame++)
            {
                host.PollInput();
                host.Pause.Step(loop, frame == 1 ? HeadlessStep : host.FrameTime());
                var last = (options.Frames is { } n && frame >= n) || shown.Elapsed.TotalSeconds > 8 ||
                           loop.Input.PointerPressedThisFrame || loop.Input.BackPressedThisFrame;
                host.EndFrame(last ? options.Screenshot : null);
                if (last) break;
            }
        }
        catch (Exception e) { Console.Error.WriteLine($"HopTower: the message window failed: {e.Message}"); }
        return 2;
    }

    private static int RunHeadless(GameLoop loop, Options options, List<ScriptedInput> script)
    {
        loop.LoadSceneNow(options.Scene);
        var pause = new HostPause();
        var next = 0;
        for (var frame = 1; !Done(loop, options, frame - 1); frame++)
        {
            next = PushScript(loop, pause, script, next, frame);
            pause.Step(loop, HeadlessStep);
        }
        loop.Shutdown();
        Log.Info($"HopTower quit after {loop.Time.FrameCount} frames");
        return 0;
    }

    private static int RunWindow(GameLoop loop, Options options, List<ScriptedInput> script)
    {
        // The characters the fonts need are read (text files, the assemblies' strings) and the
        // default font's glyphs drawn with them while the window opens; the scene may still add
        // characters, and then the font is baked anew at the first drawing.
        var codepoints = new Codepoints();
        var collected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var fontFile = Resources.Find(loop.App.AssetsPath, FontCache.DefaultFont);
        var drawing = Task.Run(() =>
        {
            int[] cps;
            int version;
            try
            {
                codepoints.AddAssetTexts(loop.App.AssetsPath);
                codepoints.AddAssemblyStrings(typeof(GameScenes).Assembly);
                codepoints.AddAssemblyStrings(typeof(Program).Assembly);
                (cps, version) = (codepoints.ToArray(), codepoints.Version);
            }
            catch (Exception e)
            {
                collected.SetException(e);
                return null;
            }
            collected.SetResult();
            return PreparedFont.Prepare(fontFile, cps, version);
        });
        var collecting = collected.Task;
        var saved = true;
        var settings = HostSettings.Load(loop.App.DataPath);
        settings.ApplyKeys(loop.Input.Bindings);
        if (settings.Problem is { } problem) HopTower.Storage.DataFiles.Announce(problem);
        using (var host = new WindowHost(loop, codepoints, settings, options.Window))
        {
            loop.Input.Bindings.Changed += host.SaveSettings;
            collecting.Wait();
            host.Fonts.Offer(drawing);
            loop.LoadSceneNow(options.Scene);
            var next = 0;
            for (var frame = 1; ; frame++)
            {
                if (host.CloseRequested)
                {
                    Log.Info("Window closed");
                    if (options.Screenshot is not null) Log.Error("The window was closed before the screenshot frame");
                    saved = options.Screenshot is null;
                    break;
                }
                next = PushScript(loop, host.Pause, script, next, frame);
                host.PollInput();
                host.Pause.Step(loop, frame == 1 ? HeadlessStep : host.FrameTime());
                var last = Done(loop, options, frame);
                if (!host.EndFrame(last ? options.Screenshot : null)) saved = false;
                if (last) break;
                if (ReplayRequest.Take() is { } asked) WatchFromMenu(host, loop, asked);
            }
            loop.Input.Bindings.Changed -= host.SaveSettings;
            loop.Shutdown();
        }
        Log.Info($"HopTower quit after {loop.Time.FrameCount} frames");
        return saved ? 0 : 1;
    }

    private static bool Done(GameLoop loop, Options options, int framesRun) =>
        loop.QuitRequested || interrupted || (options.Frames is { } n && framesRun >= n);

    /// <summary>Queues the script's events of this frame; returns the index of the next one.</summary>
    private static int PushScript(GameLoop loop, HostPause pause, List<ScriptedInput> script, int next, int frame)
    {
        while (next < script.Count && script[next].Frame <= frame) pause.Route(loop, script[next++].Event);
        return next;
    }

    /// <summary>Writes the best cleared run as a LiveSplit splits file; the data folder is only read.</summary>
    private static int ExportLss(Options options, string file)
    {
        _ = new GameLoop(new AppInfo
        {
            DataPath = Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath(DataFolderName)),
            AssetsPath = AppInfo.DefaultAssetsPath(),
            Version = VersionText(),
            SystemLanguage = options.Language ?? MachineLanguage(),
            Headless = true,
        });
        var book = SplitBook.Load(setAside: false);
        if (LssExport.Write(book, VersionText()) is not { } text)
        {
            Console.Error.WriteLine($"HopTower: no cleared run without assists in {RaceFiles.RunsPath}; nothing written");
            return 1;
        }
        try { File.WriteAllText(file, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"HopTower: cannot write {file}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Wrote run {book.BestRun!.PlayId} of {book.Runs.Count} attempts as LiveSplit splits to {file}");
        return 0;
    }

    /// <summary>Writes every run's splits as CSV; the data folder is only read (a damaged file is named and left out).</summary>
    private static int ExportSplits(Options options, string file)
    {
        var app = new AppInfo
        {
            DataPath = Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath(DataFolderName)),
            AssetsPath = AppInfo.DefaultAssetsPath(),
            Version = VersionText(),
            SystemLanguage = options.Language ?? MachineLanguage(),
            Headless = true,
        };
        _ = new GameLoop(app);
        var book = SplitBook.Load(setAside: false);
        var csv = book.ToCsv();
        try { File.WriteAllText(file, csv); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"HopTower: cannot write {file}: {e.Message}");
            return 1;
        }
        var lines = csv.Count(c => c == '\n') - 1;
        Console.WriteLine($"Wrote {lines} split times of {book.Runs.Count} runs from {RaceFiles.RunsPath} to {file}");
        return 0;
    }

    /// <summary>
    /// Shows a replay in the window. Space pauses, the full stop steps one frame, minus and
    /// plus halve and double the speed (×0.25 to ×8), 1 to 9 and 0 jump to that act, Escape
    /// or closing the window ends it.
    /// </summary>
    private static int PlayReplay(Options options, string file)
    {
        ReplayPlayer player;
        try { player = new ReplayPlayer(file, AppInfo.DefaultAssetsPath(), VersionText(), headless: false); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HopTower: cannot play {file}: {e.Message}");
            return 2;
        }
        using var _ = player;
        OpenLog(Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath(DataFolderName)));
        FontCache.RegisterAliases();
        var loop = player.Loop;
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(loop.App.AssetsPath);
        codepoints.AddAssemblyStrings(typeof(GameScenes).Assembly);
        codepoints.AddAssemblyStrings(typeof(Program).Assembly);
        try
        {
            using var host = new WindowHost(loop, codepoints, new HostSettings(), options.Window);
            Watch(host, player, options.Frames, options.Screenshot);
        }
        catch (Exception e)
        {
            Log.Error($"The replay stopped on an error: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            return 1;
        }
        finally { Log.CloseFile(); }
        return 0;
    }

    /// <summary>
    /// Plays a replay in the window until Esc, the window's close or the frame limit. Space
    /// pauses, the full stop steps one frame, minus and plus halve and double the speed (×0.25
    /// to ×8), 1 to 9 and 0 jump to that act (from the start when it lies behind).
    /// </summary>
    private static void Watch(WindowHost host, ReplayPlayer player, int? frames, string? screenshot)
    {
        var loop = player.Loop;
        float[] speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
        var speed = 2;
        var paused = false;
        double carried = 0;
        player.Step();
        var status = "";
        for (var frame = 1; !host.CloseRequested && !interrupted; frame++)
        {
            var jumpTo = 0;
            var step = false;
            var quit = false;
            foreach (var e in host.PollRaw())
            {
                if (e.Kind != InputKind.KeyDown) continue;
                switch (e.Key)
                {
                    case Key.Space or Key.P: paused = !paused; break;
                    case Key.Period or Key.Right: step = true; paused = true; break;
                    case Key.Minus or Key.Down: speed = Math.Max(0, speed - 1); break;
                    case Key.Equal or Key.Up: speed = Math.Min(speeds.Length - 1, speed + 1); break;
                    case >= Key.One and <= Key.Nine: jumpTo = e.Key - Key.One + 1; break;
                    case Key.Zero: jumpTo = 10; break;
                    case Key.Escape: quit = true; break;
                }
            }
            if (quit) break;
            var dt = host.FrameTime();
            if (jumpTo > 0)
            {
                // fast, without drawing: from the start when the act lies behind
                if (player.Act >= jumpTo) player.Restart();
                while (player.Act < jumpTo && player.Step()) { }
                carried = 0;
            }
            else if (step) player.Step();
            else if (!paused && !player.AtEnd)
            {
                carried += dt * speeds[speed];
                for (var n = 0; n < 64 && carried >= player.NextDt && !player.AtEnd; n++)
                {
                    carried -= player.NextDt;
                    player.Step();
                }
            }
            var now = player.Status(speeds[speed], paused);
            if (now != status && frame % 6 == 0)
            {
                status = now;
                loop.Overlay.ShowToast(now, 2f);
            }
            host.EndFrame(frames is { } n2 && frame >= n2 ? screenshot : null);
            if (frames is { } limit && frame >= limit) break;
        }
    }

    /// <summary>A replay asked for from the menu: shown in the same window, then back to the menu as it was.</summary>
    private static void WatchFromMenu(WindowHost host, GameLoop game, string file)
    {
        ReplayPlayer player;
        try { player = new ReplayPlayer(file, game.App.AssetsPath, game.App.Version, headless: false); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            game.MakeCurrent();
            Log.Error($"Cannot play {file}: {e.Message}");
            game.Overlay.ShowNotice(HopTower.Localisation.Texts.Format("replay.cannot", e.Message));
            return;
        }
        try
        {
            host.Use(player.Loop);
            Watch(host, player, null, null);
        }
        finally
        {
            host.Use(game);
            player.Dispose();
            game.MakeCurrent();
            HopTower.Database.DB.Release();
        }
    }

    /// <summary>The ghost to race: another player's replay (re-simulated for its path) or ghost file.</summary>
    private static bool LoadRace(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) throw new FileNotFoundException($"there is no file {file}");
            if (HopTower.Storage.BoundedFile.NotRegular(file) is { } kind) throw new ReplayFormatException($"it is {kind}");
            if (info.Length > ReplayReader.MaxFileBytes) throw new ReplayFormatException($"it is larger than {ReplayReader.MaxFileBytes >> 20} MB");
            var head = new byte[8];
            using (var f = info.OpenRead()) _ = f.Read(head);
            GhostTrack? track;
            if (head.AsSpan().SequenceEqual(ReplayCodec.Magic))
            {
                using var player = new ReplayPlayer(file, AppInfo.DefaultAssetsPath(), VersionText(), headless: true);
                var log = Log.ToConsole;
                Log.ToConsole = false;
                try { track = player.RunThroughForGhost(); }
                finally { Log.ToConsole = log; }
                if (track is null) throw new ReplayFormatException("its run left no path to race");
            }
            else
            {
                var bytes = HopTower.Storage.BoundedFile.Read(file, HopTower.Storage.BoundedFile.GhostCap, out var unreadable)
                    ?? throw new ReplayFormatException($"cannot read {file}: {unreadable ?? "there is no such file"}");
                try { track = GhostTrack.Decode(bytes); }
                catch (FormatException e) { throw new ReplayFormatException($"it is neither a replay nor a ghost: {e.Message}"); }
            }
            RaceRecorder.Rival = track;
            RaceRecorder.RivalName = Path.GetFileNameWithoutExtension(file);
            HopTower.Database.DB.Release();
            return true;
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"HopTower: cannot race {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Re-simulates a replay headless; 0 verified, 1 it differs, 2 it cannot be read.</summary>
    private static int VerifyReplay(string file)
    {
        var result = ReplayVerifier.Verify(file, AppInfo.DefaultAssetsPath(), VersionText(), Console.Out);
        return result.Code;
    }

    private static void OpenLog(string dataPath)
    {
        // Keep the log from growing without end: past the size it moves to hoptower.log.old, also while running.
        Log.RollBytes = LogRollBytes;
        Log.OpenFile(Path.Combine(dataPath, LogFileName));
    }

    /// <summary>
    /// A program copied without the folder beside it still starts, with placeholders; the
    /// player is told why it looks wrong (in English: without the folder there is no font for more).
    /// </summary>
    private static void ReportMissingAssets(GameLoop loop)
    {
        if (Directory.Exists(loop.App.AssetsPath)) return;
        var text = $"The game's files are missing: there is no 'assets' folder beside the program ({loop.App.AssetsPath}). " +
                   "Unpack the whole archive again and start HopTower from its folder.";
        Log.Error(text);
        loop.Overlay.ShowNotice(text, 600f);
    }

    /// <summary>The machine's language; the plain C/POSIX locale (as in "C.UTF-8") counts as English.</summary>
    private static string MachineLanguage()
    {
        var code = AppInfo.DetectLanguage();
        return code is "c" or "posix" or "" ? "en" : code;
    }

    /// <summary>The name the program was started by: HopTower in a release folder, HopTower.Desktop in a build.</summary>
    private static string ProgramName()
    {
        var name = Path.GetFileName(Environment.ProcessPath ?? "");
        if (name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return string.IsNullOrEmpty(name) || name == "dotnet" ? "HopTower.Desktop" : name;
    }

    /// <summary>The version set in the project file; the install marker stores the same text.</summary>
    public static string VersionText()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Program).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString(3) ?? "1.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
