using HopTower.Storage;
using System.Text.Json;

namespace HopTower.Racing;

/// <summary>
/// The racing switches, kept in <c>race-options.json</c> of the data folder (the save file
/// keeps only its own tables): the split display in play (off at first) and the ghost (on).
/// </summary>
public sealed class RaceOptions
{
    public bool SplitDisplay { get; set; }
    public bool Ghost { get; set; } = true;

    /// <summary>The stored switches; the defaults when there is no file or it is damaged (set aside with a log line).</summary>
    public static RaceOptions Load()
    {
        var path = RaceFiles.OptionsPath;
        var bytes = RaceFiles.ReadAll(path, BoundedFile.OptionsCap);
        if (bytes is null) return new RaceOptions();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var o = new RaceOptions();
            if (root.TryGetProperty("splitDisplay", out var s)) o.SplitDisplay = s.GetBoolean();
            if (root.TryGetProperty("ghost", out var g)) o.Ghost = g.GetBoolean();
            return o;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            RaceFiles.SetAside(path, e.Message);
            return new RaceOptions();
        }
    }

    public bool Save()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("splitDisplay", SplitDisplay);
            w.WriteBoolean("ghost", Ghost);
            w.WriteEndObject();
        }
        return RaceFiles.WriteAtomic(RaceFiles.OptionsPath, stream.ToArray());
    }
}
