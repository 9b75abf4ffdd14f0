using HopTower.Engine;
using HopTower.Game;

namespace HopTower.Services;

/// <summary>
/// Short notes at the bottom of the screen. The note is made and shown by the host's drawing
/// side (posted work); several queue one after the other. Headless runs log it as well.
/// </summary>
public sealed class AndroidSet : Singleton<AndroidSet>
{
    /// <summary>How long one toast shows, in seconds.</summary>
    public const float ToastSeconds = 2f;

    /// <summary>The toast made last; null before the first. Touched on the host side only.</summary>
    private Overlay.Note? toast;

    /// <summary>Shows <paramref name="message"/> as a short toast; returns at once.</summary>
    public void ShowToast(string message)
    {
        var loop = Game;
        if (App.Headless) Log.Info($"Toast: {message}");
        loop.PostToHost(() => toast = loop.Overlay.ShowToast(message, ToastSeconds));
    }

    /// <summary>Removes the toast made last, if it is still showing or waiting.</summary>
    public void CancelToast()
    {
        var loop = Game;
        loop.PostToHost(() =>
        {
            if (toast is null || toast.Shown >= toast.Seconds) return;
            loop.Overlay.CancelLast();
            toast = null;
        });
    }
}
