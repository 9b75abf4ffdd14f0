using HopTower.Storage;
using System.Text.Json;
using System.Text.Json.Serialization;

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
    /// <summary>The flight preview assist: the aimed jump's path drawn to its first contact (off at first).</summary>
    public bool JumpPath { get; set; }
    /// <summary>Tell LiveSplit's server of the run (off at first), and where it listens ("host:port").</summary>
    public bool LiveSplit { get; set; }
    public string LiveSplitAddress { get; set; } = LiveSplitClient.DefaultAddress;

    /// <summary>The next game speed after this one (100, 90, 70, 50, then 100 again).</summary>
    public static int NextSpeed(int speed) => Speeds[(Array.IndexOf(Speeds, speed) + 1) % Speeds.Length];

    /// <summary>The stored switches; the defaults when there is no file or it is damaged (set aside with a log line).</summary>
    public static RaceOptions Load()
    {
        var path = RaceFiles.OptionsPath;
        var bytes = RaceFiles.ReadAll(path, BoundedFile.OptionsCap);
        if (bytes is null) return new RaceOptions();
        try
        {
            var o = JsonSerializer.Deserialize(bytes, RaceJson.Default.RaceOptions) ?? throw new JsonException("no options in it");
            if (Array.IndexOf(Speeds, o.GameSpeed) < 0) throw new JsonException($"a game speed of {o.GameSpeed} %");
            return o;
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
