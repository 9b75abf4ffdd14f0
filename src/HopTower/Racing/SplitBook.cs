using HopTower.Storage;
using System.Globalization;
using System.Text;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// Every run's splits found in the runs folder, with the personal best of each act (the
/// fastest finish of that act over cleared runs without assists), the best segment of each
/// act, and the best cleared run. An assisted run never counts.
/// </summary>
public sealed class SplitBook
{
    private readonly List<RunSplits> runs;
    private readonly long?[] best = new long?[RunSplits.Acts];
    private readonly long?[] bestSegment = new long?[RunSplits.Acts];

    public SplitBook(IEnumerable<RunSplits> runs)
    {
        this.runs = runs.OrderBy(r => r.PlayId).ToList();
        foreach (var r in this.runs)
        {
            if (!Counts(r)) continue;
            for (var act = 1; act <= RunSplits.Acts; act++)
            {
                if (r.SplitTicks(act) is { } t && (best[act - 1] is not { } b || t < b)) best[act - 1] = t;
                if (r.SegmentTicks(act) is { } g && (bestSegment[act - 1] is not { } bg || g < bg)) bestSegment[act - 1] = g;
            }
            if (r.ClearTicks is { } c && (BestRun?.ClearTicks is not { } bc || c < bc)) BestRun = r;
        }
    }

    /// <summary>True for a run that may be a best: cleared, without assists.</summary>
    public static bool Counts(RunSplits r) => r.Cleared && !r.Assisted;

    public IReadOnlyList<RunSplits> Runs => runs;

    /// <summary>The cleared run without assists with the smallest clear time (the earlier one on a tie), or null.</summary>
    public RunSplits? BestRun { get; }

    /// <summary>The personal best split of an act (seconds), or null.</summary>
    public double? Best(int act) => BestTicks(act) is { } t ? PlayClock.Seconds(t) : null;

    public long? BestTicks(int act) => act is >= 1 and <= RunSplits.Acts ? best[act - 1] : null;

    /// <summary>The fastest the act itself was ever played (its split less the one before), in ticks, or null.</summary>
    public long? BestSegmentTicks(int act) => act is >= 1 and <= RunSplits.Acts ? bestSegment[act - 1] : null;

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

    /// <summary>
    /// All splits as CSV, one line per act finished in a run: act, run, game time and real time
    /// in seconds, whether the run was assisted, and the version that recorded it (empty for
    /// older files).
    /// </summary>
    public string ToCsv()
    {
        var sb = new StringBuilder("act,run,time,real_time,assisted,version\n");
        foreach (var r in runs)
            for (var act = 1; act <= RunSplits.Acts; act++)
                if (r.Split(act) is { } t)
                {
                    var real = r.SplitReal(act) is { } rt ? rt.ToString("0.000", CultureInfo.InvariantCulture) : "";
                    sb.Append(CultureInfo.InvariantCulture, $"{act},{r.PlayId},{t.ToString("0.000", CultureInfo.InvariantCulture)},{real},{(r.Assisted ? 1 : 0)},{Csv(r.Version ?? "")}\n");
                }
        return sb.ToString();
    }

    private static string Csv(string v) => v.IndexOfAny([',', '"', '\n', '\r']) < 0 ? v : "\"" + v.Replace("\"", "\"\"") + "\"";

    /// <summary>A time as text to the hundredth: "05:03.27", "1:05:03.27" from one hour on.</summary>
    public static string Clock(double seconds) => Cut(seconds, 100, "00");

    /// <summary>A running time to the tenth: "05:03.2".</summary>
    public static string Running(double seconds) => Cut(seconds, 10, "0");

    // the time cut (not rounded) to 1/parts of a second
    private static string Cut(double seconds, long parts, string digits)
    {
        var n = Math.Max(0, (long)Math.Floor(seconds * parts + 1e-6));
        var whole = n / parts;
        var (h, m, s) = (whole / 3600, whole / 60 % 60, whole % 60);
        var d = (n % parts).ToString(digits, CultureInfo.InvariantCulture);
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}.{d}")
            : string.Create(CultureInfo.InvariantCulture, $"{m:00}:{s:00}.{d}");
    }

    /// <summary>A difference to the best: "-0:03.41" ahead, "+1:02.00" behind, "±0:00.00" level.</summary>
    public static string Diff(double delta)
    {
        var hundredths = (long)Math.Round(Math.Abs(delta) * 100);
        var sign = hundredths == 0 ? "±" : delta < 0 ? "-" : "+";
        var m = hundredths / 6000;
        var s = hundredths / 100 % 60;
        var d = hundredths % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{m}:{s:00}.{d:00}");
    }

    /// <summary>The colour class of a difference: below zero ahead, above behind, else level (to the hundredth).</summary>
    public static int Sign(double delta) => (long)Math.Round(Math.Abs(delta) * 100) == 0 ? 0 : Math.Sign(delta);
}
