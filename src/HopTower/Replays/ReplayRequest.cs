using HopTower.Engine;
using HopTower.Localisation;

namespace HopTower.Replays;

/// <summary>
/// A replay the player asked to watch from the menu: the window's host takes it after the
/// frame and shows it with its controls, then comes back to the menu as it was.
/// </summary>
public static class ReplayRequest
{
    private static string? pending;

    /// <summary>Asks for run <paramref name="playId"/>'s replay; false (and a note on screen) when it has none.</summary>
    public static bool Watch(int playId)
    {
        var path = ReplayRecorder.ReplayPath(playId);
        if (playId <= 0 || !File.Exists(path))
        {
            GameLoop.Current.Overlay.ShowToast(Texts.Get("replay.none"));
            return false;
        }
        pending = path;
        return true;
    }

    /// <summary>The file asked for since the last call, if any.</summary>
    public static string? Take()
    {
        var p = pending;
        pending = null;
        return p;
    }
}
