using HopTower.Storage;
using System.Globalization;
using System.Text;
using HopTower.Engine;

namespace HopTower.Racing;

/// <summary>
/// Every run's splits found in the runs folder, with the personal best of each act (the
/// fastest first landing in that act over cleared runs only) and the best cleared run.
/// </summary>
public sealed class SplitBook
{
    private readonly List<RunSplits> runs;
    private readonly float?[] best = new float?[RunSplits.Acts];

    public SplitBook(IEnumerable<RunSplits> runs)
    {
        this.runs = runs.OrderBy(r => r.PlayId).ToList();
        foreach (var r in this.runs)
        {
            if (!r.Cleared) continue;
            for (var act = 1; act <= RunSplits.Acts; act++)
                if (r[act] is { } t && (best[act - 1] is not { } b || t < b)) best[act - 1] = t;
            if (r.ClearTime is { } c && (BestRun?.ClearTime is not { } bc || c < bc)) BestRun = r;
        }
    }

    public IReadOnlyList<RunSplits> Runs => runs;

    /// <summary>The cleared run with the smallest clear time (the earlier one on a tie), or null.</summary>
    public RunSplits? BestRun { get; }

    /// <summary>The personal best of an act over cleared runs, or null.</summary>
    public float? Best(int act) => act is >= 1 and <= RunSplits.Acts ? best[act - 1] : null;

    public RunSplits? Find(int playId) => runs.Find(r => r.PlayId == playId);

    /// <summary>Reads every <c>runs/N.json</c>; damaged files are left out (and set aside, unless only reading).</summary>
    public static SplitBook Load(bool setAside = true)
    {
        var list = new List<RunSplits>();
        var folder = RaceFiles.RunsPath;
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot list {folder}: {e.Message}; no split times are shown");
            return new SplitBook(list);
        }
        foreach (var file in files)
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            if (LoadRun(id, setAside) is { } run) list.Add(run);
        }
        return new SplitBook(list);
    }

    /// <summary>One run's splits, or null when it has none or its file is damaged (then set aside with a log line).</summary>
    public static RunSplits? LoadRun(int playId, bool setAside = true)
    {
        var path = RaceFiles.SplitsPath(playId);
        var bytes = RaceFiles.ReadAll(path, BoundedFile.SplitsCap);
        if (bytes is null) return null;
        try { return RunSplits.FromJson(bytes, playId); }
        catch (FormatException e)
        {
            if (setAside) RaceFiles.SetAside(path, e.Message);
            else Log.Error($"{path} is damaged ({e.Message}); it is left out and left as it is");
            return null;
        }
    }

    public static bool Save(RunSplits run) => RaceFiles.WriteAtomic(RaceFiles.SplitsPath(run.PlayId), run.ToJson());

    /// <summary>All splits as CSV, one line per act reached in a run: act, run, time in seconds.</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder("act,run,time\n");
        foreach (var r in runs)
            for (var act = 1; act <= RunSplits.Acts; act++)
                if (r[act] is { } t)
                    sb.Append(CultureInfo.InvariantCulture, $"{act},{r.PlayId},{t.ToString("0.000", CultureInfo.InvariantCulture)}\n");
        return sb.ToString();
    }

    /// <summary>A split as text: minutes and seconds with tenths ("1:05:03.2" from one hour on).</summary>
    public static string Clock(float seconds)
    {
        var tenths = (long)MathF.Floor(seconds * 10);
        var h = tenths / 36000;
        var m = tenths / 600 % 60;
        var s = tenths / 10 % 60;
        var d = tenths % 10;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}.{d}")
            : string.Create(CultureInfo.InvariantCulture, $"{m:00}:{s:00}.{d}");
    }

    /// <summary>A difference to the best: "-0:03.4" ahead, "+1:02.0" behind, "±0:00.0" level.</summary>
    public static string Diff(float delta)
    {
        var sign = delta < -0.05f ? "-" : delta > 0.05f ? "+" : "±";
        var tenths = (long)MathF.Round(MathF.Abs(delta) * 10);
        var m = tenths / 600;
        var s = tenths / 10 % 60;
        var d = tenths % 10;
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{m}:{s:00}.{d}");
    }
}
