using System.Text.Json;

namespace HopTower.Racing;

/// <summary>
/// The racing switches, kept in <c>race-options.json</c> of the data folder (the save file
/// keeps only its own tables): the split display in play (off at first), the ghost (on), the
/// game-speed assist (100 %) and the input display (off).
/// </summary>
public sealed class RaceOptions
{
    /// <summary>The game speeds offered, in percent; anything below 100 is an assist.</summary>
    public static readonly int[] Speeds = [100, 90, 70, 50];

    public bool SplitDisplay { get; set; }
    public bool Ghost { get; set; } = true;
    public int GameSpeed { get; set; } = 100;
    public bool InputDisplay { get; set; }

    /// <summary>The next game speed after this one (100, 90, 70, 50, then 100 again).</summary>
    public static int NextSpeed(int speed) => Speeds[(Array.IndexOf(Speeds, speed) + 1) % Speeds.Length];

    /// <summary>The stored switches; the defaults when there is no file or it is damaged (set aside with a log line).</summary>
    public static RaceOptions Load()
    {
        var path = RaceFiles.OptionsPath;
        var bytes = RaceFiles.ReadAll(path);
        if (bytes is null) return new RaceOptions();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            var o = new RaceOptions();
            if (root.TryGetProperty("splitDisplay", out var s)) o.SplitDisplay = s.GetBoolean();
            if (root.TryGetProperty("ghost", out var g)) o.Ghost = g.GetBoolean();
            if (root.TryGetProperty("gameSpeed", out var sp))
            {
                var v = sp.GetInt32();
                if (Array.IndexOf(Speeds, v) < 0) throw new FormatException($"a game speed of {v} %");
                o.GameSpeed = v;
            }
            if (root.TryGetProperty("inputDisplay", out var d)) o.InputDisplay = d.GetBoolean();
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
            w.WriteNumber("gameSpeed", GameSpeed);
            w.WriteBoolean("inputDisplay", InputDisplay);
            w.WriteEndObject();
        }
        return RaceFiles.WriteAtomic(RaceFiles.OptionsPath, stream.ToArray());
    }
}
