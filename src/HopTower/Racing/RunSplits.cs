using System.Globalization;
using System.Text;
using System.Text.Json;

namespace HopTower.Racing;

/// <summary>
/// One run's splits: the play time at which the character first landed in each act, and
/// whether (and when) the run was cleared. Kept as <c>runs/&lt;PlayId&gt;.json</c>.
/// </summary>
public sealed class RunSplits
{
    public const int Acts = 10;

    public int PlayId { get; }
    public bool Cleared { get; set; }
    public float? ClearTime { get; set; }
    private readonly float?[] splits = new float?[Acts];

    public RunSplits(int playId) => PlayId = playId;

    /// <summary>The split of act 1 to 10, or null when the run has not landed in it.</summary>
    public float? this[int act] => act is >= 1 and <= Acts ? splits[act - 1] : null;

    /// <summary>Records the first landing in an act; later landings in the same act change nothing. True when it was new.</summary>
    public bool Land(int act, float playTime)
    {
        if (act is < 1 or > Acts || splits[act - 1] is not null) return false;
        splits[act - 1] = playTime;
        return true;
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("playId", PlayId);
            w.WriteBoolean("cleared", Cleared);
            if (ClearTime is { } c) w.WriteNumber("clearTime", Math.Round(c, 3));
            else w.WriteNull("clearTime");
            w.WriteStartArray("splits");
            foreach (var s in splits)
            {
                if (s is { } v) w.WriteNumberValue(Math.Round(v, 3));
                else w.WriteNullValue();
            }
            w.WriteEndArray();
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
            var clear = root.GetProperty("clearTime");
            if (clear.ValueKind != JsonValueKind.Null) run.ClearTime = Time(clear);
            var list = root.GetProperty("splits");
            if (list.GetArrayLength() != Acts) throw new FormatException($"{list.GetArrayLength()} acts instead of {Acts}");
            var act = 1;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Null) run.splits[act - 1] = Time(e);
                act++;
            }
            if (run.Cleared && run.ClearTime is null) throw new FormatException("cleared without a clear time");
            return run;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static float Time(JsonElement e)
    {
        var v = e.GetDouble();
        if (!double.IsFinite(v) || v < 0 || v > 1e9) throw new FormatException($"the time {v.ToString(CultureInfo.InvariantCulture)} is impossible");
        return (float)v;
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
