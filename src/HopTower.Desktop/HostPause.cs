using HopTower.Localisation;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// The host's pause: while it holds, the game loop's frame is not called at all (no
/// behaviour, routine, physics step or play time advances); the host keeps drawing the
/// last picture dimmed. The pause key, the gamepad's Start, a lost focus and a minimised
/// window start it; the pause key, Start or a click end it. The full-screen key is the
/// host's as well. Every other event goes on to the game.
/// </summary>
public sealed class HostPause
{
    public enum Cause { None, Key, Focus, Minimised, PadLost }

    public bool Paused => Why != Cause.None;
    public Cause Why { get; private set; }
    /// <summary>Frames the loop did not run because of the pause.</summary>
    public int SkippedFrames { get; private set; }

    /// <summary>Asked for by the full-screen key; the host does it.</summary>
    public bool FullScreenRequested { get; set; }

    public void Pause(GameLoop loop, Cause why)
    {
        if (Paused || why == Cause.None) return;
        Why = why;
        // what is held now is let go: the game hears the releases when it runs again
        loop.Input.ReleaseAllHeld();
        HopTower.Racing.LiveSplitLink.Current?.HostPaused(true);
        Log.Info($"Paused ({why})");
    }

    public void Resume()
    {
        if (!Paused) return;
        Log.Info($"Resumed after {SkippedFrames} paused frames");
        HopTower.Racing.LiveSplitLink.Current?.HostPaused(false);
        Why = Cause.None;
    }

    /// <summary>A pad came or went: said on screen; a lost pad pauses, as a lost focus does.</summary>
    public void PadChanged(GameLoop loop, PadChange change, string name)
    {
        var label = string.IsNullOrWhiteSpace(name) ? Texts.Get("pad.default_name") : name.Trim();
        switch (change)
        {
            case PadChange.Connected:
                Log.Info($"Gamepad connected: {label}");
                loop.Overlay.ShowToast(Texts.Format("pad.connected", label), 3f);
                break;
            case PadChange.Lost:
                // the pause line says it: toasts stand still while paused
                Log.Info("Gamepad lost");
                if (Paused) Why = Cause.PadLost;
                else Pause(loop, Cause.PadLost);
                break;
        }
    }

    /// <summary>Hands one raw event to the game unless it is the host's own.</summary>
    public void Route(GameLoop loop, InputEvent e)
    {
        var bindings = loop.Input.Bindings;
        if (!Paused && loop.Input.CapturingKey && e.Kind is InputKind.KeyDown or InputKind.KeyUp)
        {
            loop.Input.Push(e); // a key being bound is the game's, even the pause key
            return;
        }
        var pauseKey = (e.Kind == InputKind.KeyDown && bindings.Binds(InputAction.Pause, e.Key)) ||
                       (e.Kind == InputKind.PadDown && bindings.Binds(InputAction.Pause, e.Button));
        if (Paused)
        {
            if (pauseKey || e.Kind == InputKind.PointerDown) Resume();
            return; // nothing else reaches a paused game
        }
        if (pauseKey)
        {
            Pause(loop, Cause.Key);
            return;
        }
        if ((e.Kind == InputKind.KeyUp && bindings.Binds(InputAction.Pause, e.Key)) ||
            (e.Kind == InputKind.PadUp && bindings.Binds(InputAction.Pause, e.Button))) return;
        if (e.Kind == InputKind.KeyDown && bindings.Binds(InputAction.FullScreen, e.Key))
        {
            FullScreenRequested = true;
            return;
        }
        if (e.Kind == InputKind.KeyUp && bindings.Binds(InputAction.FullScreen, e.Key)) return;
        loop.Input.Push(e);
    }

    /// <summary>Runs one frame of the game unless paused; true when it ran.</summary>
    public bool Step(GameLoop loop, float dt)
    {
        if (Paused)
        {
            SkippedFrames++;
            return false;
        }
        loop.Frame(dt);
        return true;
    }

    /// <summary>The overlay's line, in the player's language, for the device used last.</summary>
    public string Message(InputState input) => HopTower.UI.Prompts.PauseLine(input, Why == Cause.PadLost);
}
