using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// One run's racing record, kept as <c>runs/&lt;PlayId&gt;.json</c>: the exact clock of the run
/// (ticks and frames of play, real time), the first landing in each act, and whether (and
/// when) the run was cleared. Times are kept in ticks of <see cref="PlayClock"/>; the seconds
/// written beside them are for reading and for older files, which had only those.
/// A split is named by the act it finishes: act k is finished at the first landing in a higher
/// act, act 10 at the clear.
/// </summary>
public sealed class RunSplits
{
    public const int Acts = 10;

    public int PlayId { get; }
    public bool Cleared { get; set; }
    /// <summary>The play clock at the clear, in ticks.</summary>
    public long? ClearTicks { get; set; }
    /// <summary>Real seconds of the run's play sessions at the clear (pauses and loading included).</summary>
    public double? ClearReal { get; set; }
    /// <summary>The run's play clock when the file was written, in ticks, and its frames of play.</summary>
    public long PlayTicks { get; set; }
    public long Frames { get; set; }
    /// <summary>Real seconds of the run's play sessions when the file was written.</summary>
    public double RealSeconds { get; set; }
    /// <summary>True once the run used an assist (game speed, flight preview): never a best nor the ghost.</summary>
    public bool Assisted { get; set; }
    /// <summary>The game version that wrote the file; null for files from before it was kept.</summary>
    public string? Version { get; set; }
    /// <summary>False for a file of seconds only (an older one): its clock was not kept.</summary>
    public bool HasClock { get; private set; }

    private readonly long?[] landings = new long?[Acts];
    private readonly double?[] landingsReal = new double?[Acts];

    public RunSplits(int playId) => PlayId = playId;

    /// <summary>The clear time in seconds.</summary>
    public float? ClearTime
    {
        get => ClearTicks is { } t ? (float)PlayClock.Seconds(t) : null;
        set => ClearTicks = value is { } v ? PlayClock.TicksOf((double)v) : null;
    }

    /// <summary>The first landing in act 1 to 10 in seconds, or null when the run has not landed in it.</summary>
    public float? this[int act] => LandingTicks(act) is { } t ? (float)PlayClock.Seconds(t) : null;

    public long? LandingTicks(int act) => act is >= 1 and <= Acts ? landings[act - 1] : null;
    public double? LandingReal(int act) => act is >= 1 and <= Acts ? landingsReal[act - 1] : null;

    /// <summary>
    /// The split of act 1 to 10, in ticks: when the act was finished (the first landing in a
    /// higher act; the clear for act 10), or null when it is not finished yet.
    /// </summary>
    public long? SplitTicks(int act) => Finish(act, landings, ClearTicks);

    /// <summary>The real time of <see cref="SplitTicks"/>, in seconds, when it was kept.</summary>
    public double? SplitReal(int act) => Finish(act, landingsReal, ClearReal);

    public double? Split(int act) => SplitTicks(act) is { } t ? PlayClock.Seconds(t) : null;

    /// <summary>The act's own segment: its split less the one before (the run's start for act 1).</summary>
    public long? SegmentTicks(int act)
    {
        if (SplitTicks(act) is not { } end) return null;
        if (act == 1) return end;
        return SplitTicks(act - 1) is { } start ? end - start : null;
    }

    private static T? Finish<T>(int act, T?[] firsts, T? clear) where T : struct, IComparable<T>
    {
        if (act is < 1 or > Acts) return null;
        T? best = clear;
        for (var j = act; j < Acts; j++)
            if (firsts[j] is { } t && (best is not { } b || t.CompareTo(b) < 0)) best = t;
        return best;
    }

    /// <summary>Records the first landing in an act; later landings in the same act change nothing. True when it was new.</summary>
    public bool Land(int act, long ticks, double? real = null)
    {
        if (act is < 1 or > Acts || landings[act - 1] is not null) return false;
        landings[act - 1] = ticks;
        landingsReal[act - 1] = real;
        return true;
    }

    public bool Land(int act, float playTime) => Land(act, PlayClock.TicksOf((double)playTime));

    public byte[] ToJson()
    {
        static double? Seconds(long? t) => t is { } v ? Math.Round(PlayClock.Seconds(v), 3) : null;
        static double? Round(double? v) => v is { } x ? Math.Round(x, 3) : null;
        var file = new RunSplitsFile(PlayId, Version, Cleared, Assisted, Seconds(ClearTicks), landings.Select(Seconds).ToArray(),
            new RunClockFile(PlayClock.TicksPerSecond, PlayTicks, Frames, Math.Round(RealSeconds, 3), ClearTicks, Round(ClearReal),
                landings.ToArray(), landingsReal.Select(Round).ToArray()));
        return JsonSerializer.SerializeToUtf8Bytes(file, SplitsJson.Default.RunSplitsFile);
    }

    /// <summary>Reads a splits file; anything that is not one (bad JSON, wrong shape, odd numbers) throws <see cref="FormatException"/>.</summary>
    public static RunSplits FromJson(ReadOnlySpan<byte> json, int expectedPlayId)
    {
        RunSplitsFile file;
        try { file = JsonSerializer.Deserialize(json, SplitsJson.Default.RunSplitsFile) ?? throw new FormatException("not an object"); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        if (file.PlayId != expectedPlayId) throw new FormatException($"it names run {file.PlayId}");
        var run = new RunSplits(file.PlayId) { Cleared = file.Cleared, Version = file.Version, Assisted = file.Assisted };
        if (file.ClearTime is { } clear) run.ClearTicks = PlayClock.TicksOf(Time(clear));
        if (file.Splits.Length != Acts) throw new FormatException($"{file.Splits.Length} acts instead of {Acts}");
        for (var i = 0; i < Acts; i++)
            if (file.Splits[i] is { } s) run.landings[i] = PlayClock.TicksOf(Time(s));
        if (file.Clock is { } clock) run.ReadClock(clock);
        else run.PlayTicks = Math.Max(run.ClearTicks ?? 0, run.landings.Max() ?? 0);
        if (run.Cleared && run.ClearTicks is null) throw new FormatException("cleared without a clear time");
        return run;
    }

    // the exact clock; its seconds must agree with the ones written beside it
    private void ReadClock(RunClockFile clock)
    {
        if (clock.TicksPerSecond != PlayClock.TicksPerSecond) throw new FormatException("an unknown clock");
        PlayTicks = Ticks(clock.Ticks);
        Frames = Ticks(clock.Frames);
        RealSeconds = Time(clock.RealSeconds);
        if (clock.ClearTicks is { } ct) ClearTicks = Agree(Ticks(ct), ClearTicks);
        if (clock.ClearReal is { } cr) ClearReal = Time(cr);
        if (clock.LandingTicks.Length != Acts || clock.LandingReal.Length != Acts) throw new FormatException("the clock's acts do not match");
        for (var i = 0; i < Acts; i++)
        {
            if (clock.LandingTicks[i] is { } lt) landings[i] = Agree(Ticks(lt), landings[i]);
            else if (landings[i] is not null) throw new FormatException($"act {i + 1} has seconds but no ticks");
            if (clock.LandingReal[i] is { } lr) landingsReal[i] = Time(lr);
        }
        HasClock = true;
    }

    private static long Agree(long ticks, long? seconds)
    {
        if (seconds is not { } s || Math.Abs(s - ticks) > PlayClock.TicksPerSecond / 100)
            throw new FormatException("the ticks and the seconds disagree");
        return ticks;
    }

    private static long Ticks(long v)
    {
        if (v < 0 || v > (long)1e9 * PlayClock.TicksPerSecond) throw new FormatException($"the count {v} is impossible");
        return v;
    }

    private static double Time(double v)
    {
        if (!double.IsFinite(v) || v < 0 || v > 1e9) throw new FormatException($"the time {v.ToString(CultureInfo.InvariantCulture)} is impossible");
        return v;
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}

/// <summary>What <c>runs/N.json</c> holds: the seconds (for reading, and all that older files had) and the exact clock.</summary>
internal sealed record RunSplitsFile(
    [property: JsonRequired] int PlayId, string? Version, [property: JsonRequired] bool Cleared, bool Assisted,
    [property: JsonRequired] double? ClearTime, [property: JsonRequired] double?[] Splits, RunClockFile? Clock);

internal sealed record RunClockFile(
    [property: JsonRequired] long TicksPerSecond, [property: JsonRequired] long Ticks, [property: JsonRequired] long Frames,
    [property: JsonRequired] double RealSeconds, [property: JsonRequired] long? ClearTicks, [property: JsonRequired] double? ClearReal,
    [property: JsonRequired] long?[] LandingTicks, [property: JsonRequired] double?[] LandingReal);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RunSplitsFile))]
internal sealed partial class SplitsJson : JsonSerializerContext;
