using HopTower.Engine;
using HopTower.Storage;

namespace HopTower.Game;

/// <summary>Shows the data folder's problems (the save, the racing files, the host settings) at the top of the screen, in the player's language.</summary>
public static class SaveNotices
{
    private static bool attached;

    /// <summary>Starts showing them; calling it again changes nothing.</summary>
    public static void Attach()
    {
        if (attached) return;
        attached = true;
        DataFiles.Problem += Show;
    }

    private static void Show(StorageProblem problem)
    {
        var overlay = GameLoop.Current.Overlay;
        var text = problem.Text;
        foreach (var n in overlay.Notices)
            if (n.Text == text) return;
        overlay.ShowNotice(text);
    }
}
