using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// The game in a raylib window: a resizable portrait window letterboxed to the canvas, fitted
/// to the monitor at the first start and put back where it was at the next, the mouse, the
/// keyboard and a gamepad as input, the host's pause, raylib sound, and after each frame the
/// world, the UI canvas and the overlays drawn in that order.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "HopTower";
    /// <summary>The window's icon, under the assets folder.</summary>
    public const string IconPath = "Art/Icon/icon";

    private GameLoop loop;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly OverlayRenderer overlay;
    private readonly SideBarRenderer bars;
    private readonly DesktopInput input = new();
    private RaylibAudio? audio;
    private readonly TextPainter painter;
    private readonly HostSettings settings;
    private int appliedFrameRate = -1;
    private bool focused;
    private bool remember;
    private WindowRect windowed;

    /// <summary>The host's pause; the game loop runs only through its <see cref="HostPause.Step"/>.</summary>
    public HostPause Pause { get; } = new();

    /// <summary>True when a window can be opened here; otherwise says why.</summary>
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { reason = ""; return true; }
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) { reason = ""; return true; }
        if (string.IsNullOrEmpty(x))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or xvfb-run, or use --headless.";
            return false;
        }
        return DisplayCheck.CanOpenX(out reason);
    }

    /// <summary>Opens the window and the sound device. Call only when <see cref="HasDisplay"/> said yes.</summary>
    /// <param name="size">A size for this run only (not remembered); null fits or restores the window.</param>
    public WindowHost(GameLoop loop, Codepoints codepoints, HostSettings? settings = null, (int Width, int Height)? size = null)
    {
        this.loop = loop;
        this.settings = settings ?? new HostSettings();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until placed. The window is sized in real pixels, so a dense screen gets a
        // larger window drawn at its own resolution (sharp) rather than a scaled-up picture.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (this.settings.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon(loop.App.AssetsPath);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        PadMappings.Load(loop.App.DataPath, static () => Environment.GetEnvironmentVariable(PadMappings.Variable), Raylib.SetGamepadMappings,
            loop.Overlay);
        Place(size);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (size is null && this.settings.FullScreen) Raylib.ToggleBorderlessWindowed();
        ApplyFrameRate();
        OfferSizes();
        loop.Host.HasWindow = true;
        loop.Host.NoteFullScreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        loop.Host.Changed += ApplyOption;
        Log.Info($"Volumes: music {loop.Host.MusicVolume} %, effects {loop.Host.EffectsVolume} %; vertical sync {(loop.Host.VSync ? "on" : "off")}" +
                 (loop.Host.Language != "" ? $"; language chosen: {loop.Host.Language}" : ""));

        textures = new TextureCache(loop.App.AssetsPath);
        fonts = new FontCache(loop.App.AssetsPath, codepoints);
        var painter = new TextPainter(fonts);
        world = new WorldRenderer(textures);
        ui = new UiRenderer(textures, painter);
        overlay = new OverlayRenderer(painter);
        bars = new SideBarRenderer(textures, painter);
        this.painter = painter;

        audio = RaylibAudio.Open(loop.App.AssetsPath);
        loop.Audio.Backend = audio;
        if (input.ReadsRawClicks) Log.Info("Quick clicks are read from the X server's raw button events");
        focused = Raylib.IsWindowFocused();
    }

    /// <summary>The window sizes the options offer: 9:16 at half, seven tenths and nine tenths of the monitor's height.</summary>
    private void OfferSizes()
    {
        var m = Math.Max(0, Raylib.GetCurrentMonitor());
        var (mw, mh) = Raylib.GetMonitorCount() > 0 ? (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)) : (StartWidth, StartHeight * 10 / 9);
        var sizes = new List<(int, int)>();
        foreach (var share in new[] { 0.5f, 0.7f, 0.9f })
        {
            var size = WindowPlacement.FirstSize((int)(mw * share / WindowPlacement.HeightShare), (int)(mh * share / WindowPlacement.HeightShare));
            if (!sizes.Contains(size)) sizes.Add(size);
        }
        loop.Host.WindowSizes = sizes;
        loop.Host.NoteWindowSize((windowed.Width, windowed.Height));
    }

    /// <summary>Applies what the options panel changed, and stores it.</summary>
    private void ApplyOption(string name)
    {
        var host = loop.Host;
        switch (name)
        {
            case nameof(HostOptions.FullScreen):
                if (host.FullScreen == Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) break;
                TakeWindowed();
                Raylib.ToggleBorderlessWindowed();
                break;
            case nameof(HostOptions.WindowSize):
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                {
                    Raylib.ToggleBorderlessWindowed();
                    host.NoteFullScreen(false);
                }
                var (w, h) = host.WindowSize;
                var monitor = Monitors() is { Count: > 0 } all ? all[Math.Clamp(Raylib.GetCurrentMonitor(), 0, all.Count - 1)] : new WindowRect(0, 0, w, h);
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition(monitor.X + (monitor.Width - w) / 2, monitor.Y + Math.Max(0, (monitor.Height - h) / 2));
                windowed = new WindowRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + Math.Max(0, (monitor.Height - h) / 2), w, h);
                remember = true;
                break;
            case nameof(HostOptions.VSync):
                if (host.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                break;
        }
        Log.Info($"Setting changed: {name}");
        SaveSettings();
    }

    /// <summary>The monitors as screen rectangles.</summary>
    public static List<WindowRect> Monitors()
    {
        var list = new List<WindowRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private void Place((int Width, int Height)? size)
    {
        var monitors = Monitors();
        if (monitors.Count == 0) monitors.Add(new WindowRect(0, 0, StartWidth, (int)(StartHeight / WindowPlacement.HeightShare) + 1));
        var index = settings.Monitor < monitors.Count ? settings.Monitor : 0;
        var monitor = monitors[index];
        WindowRect rect;
        string how;
        if (size is { } forced)
        {
            rect = new WindowRect(monitor.X + (monitor.Width - forced.Width) / 2, monitor.Y + (monitor.Height - forced.Height) / 2, forced.Width, forced.Height);
            how = "as asked";
        }
        else if (settings.Window is { } saved && WindowPlacement.Restore(saved, monitors) is { } restored)
        {
            rect = restored;
            how = "as last time";
        }
        else
        {
            if (settings.Window is { } off)
                Log.Info(off.Width < WindowPlacement.MinWidth || off.Height < WindowPlacement.MinHeight
                    ? $"The remembered window {off} is too small to read; it opens fitted instead"
                    : $"The remembered window {off} lies off every monitor; it opens fitted instead");
            rect = WindowPlacement.First(monitor);
            how = "fitted";
        }
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        remember = size is null;
        windowed = rect;
        Log.Info($"Window {rect.Width}x{rect.Height} at ({rect.X},{rect.Y}) on monitor {index} ({monitor.Width}x{monitor.Height}), {how}");
    }

    public FontCache Fonts => fonts;
    public TextPainter Painter => painter;
    public WorldRenderer World => world;
    public SideBarRenderer Bars => bars;

    /// <summary>Time the last frame took to issue its drawing (before the buffers swap), for the bench.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>Puts the game's icon on the window (the title bar, the task bar); a missing one is logged.</summary>
    private static void SetIcon(string assetsPath)
    {
        // A macOS window has no icon of its own: the app bundle's icon stands in the Dock.
        if (OperatingSystem.IsMacOS()) return;
        var file = Resources.Find(assetsPath, IconPath);
        if (file is null)
        {
            Log.Error($"Missing window icon '{IconPath}' under {assetsPath}; the window keeps the system's icon");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Error($"Cannot load the window icon {file}; the window keeps the system's icon");
            return;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>True once the window's close button was used.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>This frame's input to the game (or to the host's pause); a lost focus or a minimised window pauses.</summary>
    public void PollInput()
    {
        var wasFocused = focused;
        var nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) Pause.Pause(loop, HostPause.Cause.Focus);
        focused = nowFocused;
        if (Raylib.IsWindowMinimized()) Pause.Pause(loop, HostPause.Cause.Minimised);
        var polled = input.Poll(Box);
        if (input.PadChange != PadChange.None)
        {
            loop.Input.PadFamily = input.Pad.Family;
            Pause.PadChanged(loop, input.PadChange, input.Pad.Name);
            if (Pause.Paused) input.Forget();
        }
        var wasPaused = Pause.Paused;
        for (var i = 0; i < polled.Count; i++) // an index loop: a steady frame allocates nothing
        {
            var e = polled[i];
            Pause.Route(loop, e);
            if (!wasPaused && Pause.Paused)
            {
                input.Forget();
                break;
            }
        }
        if (!wasPaused && Pause.Paused) input.Forget();
        // the window's place is a round trip to the X server: asked for only when it may have
        // changed (a resize, the focus going or coming, before full screen) and when it is saved
        if (Raylib.IsWindowResized() || focused != wasFocused) TakeWindowed();
        if (Pause.FullScreenRequested)
        {
            Pause.FullScreenRequested = false;
            TakeWindowed();
            Raylib.ToggleBorderlessWindowed();
            loop.Host.NoteFullScreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        }
        audio?.SetPaused(Pause.Paused);
    }

    /// <summary>Shows and plays another loop from now on (a replay watched from the menu), with the window's sound.</summary>
    public void Use(GameLoop other)
    {
        if (other == loop) return;
        loop.Audio.Backend = null;
        audio?.Dispose();
        audio = RaylibAudio.Open(other.App.AssetsPath);
        loop = other;
        loop.Audio.Backend = audio;
    }

    /// <summary>This frame's raw events, for the host itself (a replay's controls): nothing reaches the game.</summary>
    public IReadOnlyList<InputEvent> PollRaw() => input.Poll(Box);

    /// <summary>Notes the window's place and size, while it is an ordinary window on screen.</summary>
    private void TakeWindowed()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        windowed = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Stores the window and the key bindings in the host settings file (not for a run with a forced size).</summary>
    public void SaveSettings()
    {
        if (remember)
        {
            TakeWindowed();
            settings.Window = windowed;
            settings.Monitor = Math.Max(0, Raylib.GetCurrentMonitor());
            settings.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        settings.TakeKeys(loop.Input.Bindings);
        settings.TakeOptions(loop.Host);
        settings.Save(loop.App.DataPath);
    }

    private readonly FrameClock clock = new();

    /// <summary>Seconds since the last frame in whole ticks (see <see cref="FrameClock"/>), capped so a stall does not throw the game far ahead.</summary>
    public float FrameTime() => clock.Next(Raylib.GetFrameTime());

    /// <summary>
    /// Runs the host's posted work, feeds the sound and draws the frame; saves it as PNG when
    /// asked. False when the screenshot could not be written.
    /// </summary>
    public bool EndFrame(string? screenshot = null)
    {
        loop.DrainHostQueue();
        audio?.Update();
        ApplyFrameRate();

        var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Minimised: nothing to see, but the loop goes on (EndDrawing still paces and polls).
        if (!Raylib.IsWindowMinimized())
        {
            fonts.Codepoints.AddScene(loop);
            fonts.Refresh();
            var box = Box;
            Raylib.BeginScissorMode((int)MathF.Floor(box.OffsetX), (int)MathF.Floor(box.OffsetY), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
            world.Draw(loop, box);
            ui.Draw(loop, box);
            overlay.Draw(loop.Overlay, box);
            if (Pause.Paused) DrawPaused(box);
            Raylib.EndScissorMode();
            // a wide window's side bars, outside the canvas; dimmed with it while paused
            bars.Draw(loop, box, Pause.Paused ? 0.45f : 1f);
        }
        LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart);
        var saved = screenshot is null || SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>The last picture dimmed, with the line that says how to go on.</summary>
    private void DrawPaused(Letterbox box)
    {
        Raylib.DrawRectangleRec(box.ToWindow(new RectF(0, 0, Canvas.Width, Canvas.Height)), new Raylib_cs.Color(0, 0, 0, 150));
        var text = Pause.Message(loop.Input);
        var rect = new RectF(60, Canvas.Height / 2 - 150, Canvas.Width - 120, 300);
        Raylib.DrawRectangleRec(box.ToWindow(new RectF(0, rect.Y, Canvas.Width, rect.Height)), new Raylib_cs.Color(10, 8, 24, 200));
        painter.Draw(box, rect, text, FontCache.DefaultFont, 72, TextAlign.Center, true, 1.2f, HopTower.Engine.Color.White, HopTower.Engine.Color.Hex("#000000cc"), 1f);
    }

    private static bool SaveScreenshot(string path)
    {
        // Flush what is batched so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"Screenshot saved to {full}");
                return true;
            }
            Log.Error($"Cannot write the screenshot {full}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void ApplyFrameRate()
    {
        var fps = Math.Max(0, loop.Time.TargetFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void Dispose()
    {
        loop.Host.Changed -= ApplyOption;
        SaveSettings();
        input.Dispose();
        loop.Audio.Backend = null;
        audio?.Dispose();
        fonts.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Turns measured frame times into whole ticks of <see cref="GameTime.TicksPerSecond"/>: the
/// part of a tick left over is carried into the next frame, so no time is lost, and a frame's
/// time is a small number a replay keeps in one byte. A stall counts at most 0.1 s.
/// </summary>
public sealed class FrameClock
{
    public const double MaxFrame = 0.1;
    private double carried;

    public float Next(double measured)
    {
        var total = Math.Clamp(double.IsFinite(measured) ? measured : 0, 0, MaxFrame) + carried;
        var ticks = (int)Math.Floor(total * GameTime.TicksPerSecond);
        carried = total - ticks / (double)GameTime.TicksPerSecond;
        return GameTime.TicksToSeconds(ticks);
    }
}
