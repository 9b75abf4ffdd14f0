using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>Reads the packaged NPC script table for the stage.</summary>
public static class NPCScriptLoader
{
    /// <summary>The packaged text resource of the table.</summary>
    public const string ResourcePath = "Tables/npc_script";

    /// <summary>
    /// The lines of the packaged table, in table order. A missing or broken table is reported
    /// in the log and on screen and gives no lines: the NPCs stay silent and play goes on.
    /// </summary>
    public static NPCScriptTable[] Load()
    {
        string text;
        try { text = Resources.LoadText(ResourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"The NPC script table cannot be read: {e.Message}");
            return Array.Empty<NPCScriptTable>();
        }
        return Read(text);
    }

    /// <summary>The lines of a table text; a broken table is reported and gives no lines.</summary>
    public static NPCScriptTable[] Read(string text)
    {
        try
        {
            var lines = CSVSerializer.Deserialize<NPCScriptTable>(text);
            Log.Info($"NPC script table: {lines.Length} lines");
            return lines;
        }
        catch (CSVException e)
        {
            Report($"The NPC script table is broken: {e.Message}");
            return Array.Empty<NPCScriptTable>();
        }
    }

    private static void Report(string message)
    {
        Log.Error(message + "; the NPCs stay silent");
        GameLoop.Current.Overlay.ShowNotice(App.IsKorean
            ? "NPC 대사 파일을 읽지 못했습니다. NPC가 말하지 않습니다."
            : "The NPC lines could not be read; the NPCs stay silent.");
    }
}
