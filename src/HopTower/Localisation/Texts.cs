using System.Globalization;
using System.Text;
using HopTower.Engine;
using HopTower.Npc;

namespace HopTower.Localisation;

/// <summary>
/// The text catalogue: every player-facing wording that the language pack does not hold.
/// The packaged table "Tables/texts" is CSV read by the game's one CSV reader, a header
/// <c>name</c> and one column per language code (<c>en</c>, <c>ko</c>, …); a new language
/// is a new column. A text reads in the device's language when the table has a column for it
/// and the cell is filled, else in English. The language <see cref="Pseudo"/> is made from
/// the English: accented, 40 % longer and bracketed, so that a screen shows every box too
/// small for a longer translation.
/// </summary>
public static class Texts
{
    public const string ResourcePath = ResourceNames.Texts;
    public const string English = "en";
    /// <summary>The pseudo-language's code (<c>--language qps</c>).</summary>
    public const string Pseudo = "qps";

    private static Table? table;
    private static readonly object gate = new();

    private sealed class Table(string source, Dictionary<string, Dictionary<string, string>> rows, List<string> languages)
    {
        public string Source { get; } = source;
        /// <summary>name → language → wording.</summary>
        public Dictionary<string, Dictionary<string, string>> Rows { get; } = rows;
        public List<string> Languages { get; } = languages;
    }

    /// <summary>The language the texts read in for this game: the device's, when the table has it; else English.</summary>
    public static string Language => LanguageFor(Running?.SystemLanguage ?? English);

    // the texts of a program part that runs before (or without) a game loop read the packaged English
    private static AppInfo? Running
    {
        get
        {
            try { return GameLoop.Current.App; }
            catch (InvalidOperationException) { return null; }
        }
    }

    private static string AssetsNow => Running?.AssetsPath ?? AppInfo.DefaultAssetsPath();

    public static string LanguageFor(string systemLanguage) =>
        systemLanguage == Pseudo || Current.Languages.Contains(systemLanguage) ? systemLanguage : English;

    /// <summary>The languages the table has a column for, in its order.</summary>
    public static IReadOnlyList<string> Languages => Current.Languages;

    /// <summary>Every text's name, in table order.</summary>
    public static IEnumerable<string> Names => Current.Rows.Keys;

    /// <summary>The text in the game's language; a missing name is logged and shown as the name.</summary>
    public static string Get(string name) => In(Language, name);

    /// <summary>The text in the game's language with its {0}, {1}, … filled in.</summary>
    public static string Format(string name, params object?[] args) => Fill(Get(name), args);

    /// <summary>The text in a given language (the act names of both languages, for one).</summary>
    public static string In(string language, string name)
    {
        var rows = Current.Rows;
        if (!rows.TryGetValue(name, out var row))
        {
            Log.Error($"Text '{name}' is not in the catalogue {ResourcePath}");
            return name;
        }
        if (language == Pseudo) return PseudoOf(row.GetValueOrDefault(English, ""));
        if (row.TryGetValue(language, out var text) && text.Length > 0) return text;
        return row.GetValueOrDefault(English, "");
    }

    public static string FormatIn(string language, string name, params object?[] args) => Fill(In(language, name), args);

    private static string Fill(string text, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            Log.Error($"Text '{text}' does not fit its {args.Length} values");
            return text;
        }
    }

    // ---- the pseudo-language ----

    // marked letters the packaged font holds (it has few of Latin's accented ones)
    private const string Plain = "EeOoDdHhLlNni";
    private const string Accented = "ЁёØøÐđĦħŁłŊŋı";

    /// <summary>
    /// The English accented, every line 40 % longer (rounded up) and the whole in brackets;
    /// {0}-style places are kept as they are so they are still filled in.
    /// </summary>
    public static string PseudoOf(string english)
    {
        var lines = english.Split('\n');
        var sb = new StringBuilder("[");
        for (var l = 0; l < lines.Length; l++)
        {
            if (l > 0) sb.Append('\n');
            var line = lines[l];
            var depth = 0;
            var letters = 0;
            foreach (var c in line)
            {
                if (c == '{') depth++;
                if (depth == 0)
                {
                    var i = Plain.IndexOf(c);
                    sb.Append(i >= 0 ? Accented[i] : c);
                    letters++;
                }
                else sb.Append(c);
                if (c == '}' && depth > 0) depth--;
            }
            var pad = (int)Math.Ceiling(letters * 0.4);
            for (var p = 0; p < pad; p++) sb.Append(p % 2 == 0 ? '~' : '·');
        }
        return sb.Append(']').ToString();
    }

    // ---- the table ----

    private static Table Current
    {
        get
        {
            var assets = AssetsNow;
            var t = table;
            if (t is not null && t.Source == assets) return t;
            lock (gate)
            {
                if (table is null || table.Source != assets) table = Read(assets);
                return table;
            }
        }
    }

    private static Table Read(string assets)
    {
        // an assets folder of its own (a fixture, a mod) without a catalogue reads the packaged one
        var file = Resources.Find(assets, ResourcePath) ?? Resources.Find(AppInfo.DefaultAssetsPath(), ResourcePath);
        if (file is null)
        {
            Log.Error($"Text catalogue '{ResourcePath}' is missing under {assets}; texts show their names.");
            return new Table(assets, new(), [English]);
        }
        try
        {
            var t = Parse(assets, File.ReadAllText(file), file);
            Log.Info($"Text catalogue: {t.Rows.Count} texts in {string.Join(", ", t.Languages)} from {file}");
            return t;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Text catalogue {file} cannot be read ({e.Message}); texts show their names.");
            return new Table(assets, new(), [English]);
        }
    }

    /// <summary>Replaces the table by one read from CSV text (a fixture); <see cref="Reset"/> goes back to the packaged one.</summary>
    public static void LoadFrom(string csv, string source = "text")
    {
        lock (gate) table = Parse(AssetsNow, csv, source);
    }

    public static void Reset()
    {
        lock (gate) table = null;
    }

    private static Table Parse(string assets, string csv, string source)
    {
        var sources = new List<CSVSerializer.RowSource>();
        var records = CSVSerializer.ParseCSV(csv.Length > 0 && csv[0] == '\uFEFF' ? csv[1..] : csv, ',', sources);
        if (records.Count == 0) throw new FormatException($"{source}: no header");
        var header = records[0].Select(static h => h.Trim()).ToArray();
        if (header.Length == 0 || header[0] != "name") throw new FormatException($"{source}: the first column is not 'name'");
        var languages = header.Skip(1).ToList();
        if (!languages.Contains(English)) throw new FormatException($"{source}: the header has no column '{English}'");
        var rows = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        for (var r = 1; r < records.Count; r++)
        {
            var cells = records[r];
            var name = cells[0].Trim();
            if (name.Length == 0 || name.StartsWith('#')) continue;
            if (rows.ContainsKey(name))
            {
                Log.Error($"{source}:{sources[r].Line}: the text '{name}' is there twice; the first one stays");
                continue;
            }
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var c = 1; c < header.Length; c++) row[header[c]] = c < cells.Length ? cells[c] : "";
            rows[name] = row;
        }
        return new Table(assets, rows, languages);
    }
}
