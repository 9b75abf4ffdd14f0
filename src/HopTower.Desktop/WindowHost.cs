using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// The game in a raylib window: a resizable portrait window letterboxed to the canvas,
/// the mouse and keyboard as input, raylib sound, and after each frame the world, the UI
/// canvas and the overlays drawn in that order.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "HopTower";

    private readonly GameLoop loop;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly OverlayRenderer overlay;
    private readonly DesktopInput input = new();
    private readonly RaylibAudio? audio;
    private int appliedFrameRate = -1;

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
        // A local display ":N" listens on a socket; a missing one would crash the window library.
        if (x.StartsWith(':'))
        {
            var number = x[1..].Split('.')[0];
            var socket = $"/tmp/.X11-unix/X{number}";
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && Directory.Exists("/tmp/.X11-unix") && !File.Exists(socket))
            {
                reason = $"No display: DISPLAY is {x} but no X server listens there ({socket} is missing). Run under xvfb-run, or use --headless.";
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>Opens the window and the sound device. Call only when <see cref="HasDisplay"/> said yes.</summary>
    public WindowHost(GameLoop loop, Codepoints codepoints)
    {
        this.loop = loop;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        ApplyFrameRate();

        textures = new TextureCache(loop.App.AssetsPath);
        fonts = new FontCache(loop.App.AssetsPath, codepoints);
        var painter = new TextPainter(fonts);
        world = new WorldRenderer(textures);
        ui = new UiRenderer(textures, painter);
        overlay = new OverlayRenderer(painter);

        audio = RaylibAudio.Open(loop.App.AssetsPath);
        loop.Audio.Backend = audio;
    }

    public FontCache Fonts => fonts;

    /// <summary>Time the last frame took to issue its drawing (before the buffers swap), for the bench.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>True once the window's close button was used.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>This frame's mouse and keyboard events; F11 toggles full screen.</summary>
    public void PollInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        input.Poll(loop.Input, Box);
    }

    /// <summary>Seconds since the last frame, capped so a stall does not throw the game far ahead.</summary>
    public static float FrameTime() => Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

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
            Raylib.EndScissorMode();
        }
        LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart);
        var saved = screenshot is null || SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        return saved;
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
        loop.Audio.Backend = null;
        audio?.Dispose();
        fonts.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
