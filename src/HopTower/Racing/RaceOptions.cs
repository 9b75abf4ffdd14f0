using System.Text.Json;
using System.Text.Json.Serialization;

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
        var bytes = RaceFiles.ReadAll(path);
        if (bytes is null) return new RaceOptions();
        try
        {
            return JsonSerializer.Deserialize(bytes, RaceJson.Default.RaceOptions) ?? throw new JsonException("no options in it");
        }
        catch (JsonException e)
        {
            RaceFiles.SetAside(path, e.Message);
            return new RaceOptions();
        }
    }

    public bool Save() => RaceFiles.WriteAtomic(RaceFiles.OptionsPath, JsonSerializer.SerializeToUtf8Bytes(this, RaceJson.Default.RaceOptions));
}

/// <summary>The racing files' typed JSON (made at build time, no reflection).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RaceOptions))]
internal sealed partial class RaceJson : JsonSerializerContext;
