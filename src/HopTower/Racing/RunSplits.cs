using System.Globalization;
using System.Text;
using System.Text.Json;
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
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("playId", PlayId);
            if (Version is not null) w.WriteString("version", Version);
            w.WriteBoolean("cleared", Cleared);
            w.WriteBoolean("assisted", Assisted);
            if (ClearTicks is { } c) w.WriteNumber("clearTime", Math.Round(PlayClock.Seconds(c), 3));
            else w.WriteNull("clearTime");
            w.WriteStartArray("splits");
            foreach (var s in landings)
            {
                if (s is { } v) w.WriteNumberValue(Math.Round(PlayClock.Seconds(v), 3));
                else w.WriteNullValue();
            }
            w.WriteEndArray();
            w.WriteStartObject("clock");
            w.WriteNumber("ticksPerSecond", PlayClock.TicksPerSecond);
            w.WriteNumber("ticks", PlayTicks);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("realSeconds", Math.Round(RealSeconds, 3));
            if (ClearTicks is { } ct) w.WriteNumber("clearTicks", ct);
            else w.WriteNull("clearTicks");
            if (ClearReal is { } cr) w.WriteNumber("clearReal", Math.Round(cr, 3));
            else w.WriteNull("clearReal");
            w.WriteStartArray("landingTicks");
            foreach (var s in landings)
            {
                if (s is { } v) w.WriteNumberValue(v);
                else w.WriteNullValue();
            }
            w.WriteEndArray();
            w.WriteStartArray("landingReal");
            foreach (var s in landingsReal)
            {
                if (s is { } v) w.WriteNumberValue(Math.Round(v, 3));
                else w.WriteNullValue();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a splits file; anything that is not one (bad JSON, wrong shape, odd numbers) throws <see cref="FormatException"/>.</summary>
    public static RunSplits FromJson(ReadOnlySpan<byte> json, int expectedPlayId)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var id = root.GetProperty("playId").GetInt32();
            if (id != expectedPlayId) throw new FormatException($"it names run {id}");
            var run = new RunSplits(id) { Cleared = root.GetProperty("cleared").GetBoolean() };
            if (root.TryGetProperty("version", out var version)) run.Version = version.GetString();
            if (root.TryGetProperty("assisted", out var assisted)) run.Assisted = assisted.GetBoolean();
            var clear = root.GetProperty("clearTime");
            if (clear.ValueKind != JsonValueKind.Null) run.ClearTicks = PlayClock.TicksOf(Time(clear));
            var list = root.GetProperty("splits");
            if (list.GetArrayLength() != Acts) throw new FormatException($"{list.GetArrayLength()} acts instead of {Acts}");
            var act = 1;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Null) run.landings[act - 1] = PlayClock.TicksOf(Time(e));
                act++;
            }
            if (root.TryGetProperty("clock", out var clock)) run.ReadClock(clock);
            else run.PlayTicks = Math.Max(run.ClearTicks ?? 0, run.landings.Max() ?? 0);
            if (run.Cleared && run.ClearTicks is null) throw new FormatException("cleared without a clear time");
            return run;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    // the exact clock; its seconds must agree with the ones written beside it
    private void ReadClock(JsonElement clock)
    {
        if (clock.GetProperty("ticksPerSecond").GetInt64() != PlayClock.TicksPerSecond) throw new FormatException("an unknown clock");
        PlayTicks = Ticks(clock.GetProperty("ticks"));
        Frames = Ticks(clock.GetProperty("frames"));
        RealSeconds = Time(clock.GetProperty("realSeconds"));
        var ct = clock.GetProperty("clearTicks");
        if (ct.ValueKind != JsonValueKind.Null) ClearTicks = Agree(Ticks(ct), ClearTicks);
        var cr = clock.GetProperty("clearReal");
        if (cr.ValueKind != JsonValueKind.Null) ClearReal = Time(cr);
        var ticks = clock.GetProperty("landingTicks");
        var real = clock.GetProperty("landingReal");
        if (ticks.GetArrayLength() != Acts || real.GetArrayLength() != Acts) throw new FormatException("the clock's acts do not match");
        var i = 0;
        foreach (var e in ticks.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Null) landings[i] = Agree(Ticks(e), landings[i]);
            else if (landings[i] is not null) throw new FormatException($"act {i + 1} has seconds but no ticks");
            i++;
        }
        i = 0;
        foreach (var e in real.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Null) landingsReal[i] = Time(e);
            i++;
        }
        HasClock = true;
    }

    private static long Agree(long ticks, long? seconds)
    {
        if (seconds is not { } s || Math.Abs(s - ticks) > PlayClock.TicksPerSecond / 100)
            throw new FormatException("the ticks and the seconds disagree");
        return ticks;
    }

    private static long Ticks(JsonElement e)
    {
        var v = e.GetInt64();
        if (v < 0 || v > (long)1e9 * PlayClock.TicksPerSecond) throw new FormatException($"the count {v} is impossible");
        return v;
    }

    private static double Time(JsonElement e)
    {
        var v = e.GetDouble();
        if (!double.IsFinite(v) || v < 0 || v > 1e9) throw new FormatException($"the time {v.ToString(CultureInfo.InvariantCulture)} is impossible");
        return v;
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
