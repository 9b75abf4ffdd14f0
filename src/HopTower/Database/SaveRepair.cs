using SQLite;

namespace HopTower.Database;

/// <summary>
/// Brings a save file that lost parts back to the five tables and their columns, keeping every
/// row, and mends content no statement could otherwise mend (counters stored as NULL, which
/// "JumpCount=JumpCount+1" would keep NULL for good).
/// </summary>
public static class SaveRepair
{
    /// <summary>The record classes of the save file, in the install's order.</summary>
    public static readonly Type[] Tables =
        { typeof(GameSet), typeof(PlayerRecord), typeof(StageCemetryRecord), typeof(StageGameRecord), typeof(NPCScriptCheckPoint) };

    private static readonly string[] Counters = { "ReplayCount", "PlayTime", "JumpCount", "CemeteryCount" };

    /// <summary>The largest counter a run can hold: what the records read (seconds: 68 years of play).</summary>
    public const long MaxCounter = int.MaxValue;

    /// <summary>
    /// What was mended, in words; empty when the file was whole. A file holding none of the
    /// tables is left to the install. Runs in one transaction.
    /// </summary>
    public static List<string> Run(GameConnection c)
    {
        var fixes = new List<string>();
        var maps = Tables.Select(t => c.GetMapping(t)).ToArray();
        var columns = maps.Select(m => c.GetTableInfo(m.TableName).Select(i => i.Name).ToHashSet(StringComparer.OrdinalIgnoreCase)).ToArray();
        if (columns.All(cols => cols.Count == 0)) return fixes;

        c.RunInTransaction(() =>
        {
            for (var i = 0; i < maps.Length; i++)
            {
                var map = maps[i];
                if (columns[i].Count == 0)
                {
                    c.Execute(GameConnection.CreateText(map));
                    fixes.Add($"the table {map.TableName} was missing and was made again");
                    continue;
                }
                foreach (var col in map.Columns)
                {
                    if (columns[i].Contains(col.Name)) continue;
                    c.Execute($"alter table \"{map.TableName}\" add column {Orm.SqlDecl(col, storeDateTimeAsTicks: true, storeTimeSpanAsTicks: true)}");
                    fixes.Add($"the column {map.TableName}.{col.Name} was missing and was added");
                }
            }

            foreach (var counter in Counters)
            {
                var n = c.Execute($"UPDATE PlayerRecord SET {counter}=0 WHERE {counter} IS NULL");
                if (n > 0) fixes.Add($"{counter} was empty in {n} run(s) and is now 0");
                // compared as stored (64-bit or real), before anything reads them into an int:
                // below zero, past what a counter holds, or not a number at all
                var bad = c.Execute($"UPDATE PlayerRecord SET {counter}=0 WHERE typeof({counter}) NOT IN ('integer','real','null') OR {counter} < 0 OR {counter} > ? OR {counter} <> {counter}", MaxCounter);
                if (bad > 0) fixes.Add($"{counter} held an impossible value (below 0, above {MaxCounter} or not a number) in {bad} run(s) and is now 0");
            }

            // A run without its flag: cleared if it has a clear date; the newest other one is the
            // open run when there is none, the rest count as finished.
            var unflagged = c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord WHERE IsClear IS NULL");
            if (unflagged > 0)
            {
                c.Execute("UPDATE PlayerRecord SET IsClear=1 WHERE IsClear IS NULL AND ClearDateTime IS NOT NULL");
                if (c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord WHERE IsClear=0") == 0)
                    c.Execute("UPDATE PlayerRecord SET IsClear=0 WHERE PlayId=(SELECT max(PlayId) FROM PlayerRecord WHERE IsClear IS NULL)");
                c.Execute("UPDATE PlayerRecord SET IsClear=1 WHERE IsClear IS NULL");
                fixes.Add($"{unflagged} run(s) had no cleared flag and were given one");
            }
        });
        return fixes;
    }
}
