using HopTower.Database;
using HopTower.Engine;

namespace HopTower.Game;

/// <summary>Shows the save file's notices at the top of the screen, in the player's language.</summary>
public static class SaveNotices
{
    private static bool attached;

    /// <summary>Starts showing them; calling it again changes nothing.</summary>
    public static void Attach()
    {
        if (attached) return;
        attached = true;
        DB.Notice += Show;
    }

    private static void Show(SaveNotice notice)
    {
        var overlay = GameLoop.Current.Overlay;
        var text = notice.Text;
        foreach (var n in overlay.Notices)
            if (n.Text == text) return;
        overlay.ShowNotice(text);
    }
}
