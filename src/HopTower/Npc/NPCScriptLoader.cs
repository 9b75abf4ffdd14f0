using HopTower.Localisation;
using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>Reads the packaged NPC script table for the stage.</summary>
public static class NPCScriptLoader
{
    /// <summary>The packaged text resource of the table.</summary>
    public const string ResourcePath = ResourceNames.NpcScript;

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
            var sources = new List<CSVSerializer.RowSource>();
            var rows = CSVSerializer.ParseCSV(text, ',', sources);
            var lines = (NPCScriptTable[])CSVSerializer.CreateArray(typeof(NPCScriptTable), rows);
            Log.Info($"NPC script table: {lines.Length} lines");
            ReportShape(rows, sources);
            return lines;
        }
        catch (CSVException e)
        {
            Report($"The NPC script table is broken: {e.Message}");
            return Array.Empty<NPCScriptTable>();
        }
    }

    /// <summary>The header cells the table must have.</summary>
    public static readonly string[] Columns = { "id", "npc_id", "text_ko", "text_en", "type", "condition" };

    /// <summary>
    /// Says which header cells are missing and which rows have another number of cells than the
    /// header (an unclosed quote swallows the lines after it into one cell), naming the lines.
    /// What was read is kept as it is.
    /// </summary>
    private static void ReportShape(List<string[]> rows, List<CSVSerializer.RowSource> sources)
    {
        if (rows.Count == 0) return;
        var header = rows[0];
        var named = header.Concat(header.Select(CSVSerializer.Normalise)).ToHashSet(StringComparer.Ordinal);
        var problems = Columns.Where(c => !named.Contains(c))
            .Select(c => $"line {sources[0].Line}: the header has no column \"{c}\"").ToList();
        for (var k = 1; k < rows.Count; k++)
        {
            var cells = rows[k].Length + (sources[k].DroppedEmptyLast ? 1 : 0);
            if (cells == header.Length) continue;
            var hint = rows[k].Any(c => c.Contains('\n')) ? " (an unclosed quote may have taken in the lines after it)" : "";
            problems.Add($"line {sources[k].Line}: {cells} cells where the header has {header.Length}{hint}");
        }
        if (problems.Count == 0) return;
        foreach (var p in problems.Take(20)) Log.Error($"NPC script table {ResourcePath}, {p}");
        if (problems.Count > 20) Log.Error($"NPC script table {ResourcePath}: {problems.Count - 20} more lines like these");
        GameLoop.Current.Overlay.ShowNotice(Texts.Format("npc.broken", problems.Count, problems[0]));
    }

    private static void Report(string message)
    {
        Log.Error(message + "; the NPCs stay silent");
        GameLoop.Current.Overlay.ShowNotice(Texts.Get("npc.unreadable"));
    }
}
