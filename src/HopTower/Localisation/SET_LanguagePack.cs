using System.Security.Cryptography;
using System.Text;
using HopTower.Engine;
using HopTower.Npc;

namespace HopTower.Localisation;

/// <summary>
/// One row of the language pack: a name, the Korean wording and the English wording (the
/// text of an interface widget). The rows come from the packaged table
/// "Tables/language_pack" (CSV with the header cells name, Korean, English) and keep its order.
/// </summary>
public sealed class SET_LanguagePack
{
    public const string ResourcePath = ResourceNames.LanguagePack;

    private static Table? table;

    private SET_LanguagePack(Guid id) => Id = id;

    /// <summary>The row's identifier in the store (stable: made from the row's name).</summary>
    public Guid Id { get; }
    public string name { get; set; } = "";
    public string Korean { get; set; } = "";
    public string English { get; set; } = "";

    public override string ToString() => $"{name}: {English} / {Korean}";

    // ---- the table ----

    private sealed class Table(string source, List<SET_LanguagePack> rows)
    {
        public string Source { get; } = source;
        public List<SET_LanguagePack> Rows { get; } = rows;
    }

    /// <summary>The rows, read from the packaged table on first use and kept.</summary>
    private static List<SET_LanguagePack> Rows
    {
        get
        {
            var assets = App.AssetsPath;
            if (table is null || table.Source != assets) table = new Table(assets, Read(assets));
            return table.Rows;
        }
    }

    private static List<SET_LanguagePack> Read(string assets)
    {
        var file = Resources.Find(assets, ResourcePath);
        if (file is null)
        {
            Log.Error($"Language pack '{ResourcePath}' is missing under {assets}; interface texts stay English.");
            return new();
        }
        try
        {
            var rows = Parse(File.ReadAllText(file), file);
            Log.Info($"Language pack: {rows.Count} rows from {file}");
            return rows;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Language pack {file} cannot be read ({e.Message}); interface texts stay English.");
            return new();
        }
    }

    /// <summary>Replaces the table by rows read from CSV text (a fixture, a mod, a reload).</summary>
    public static void LoadFrom(string csv, string source = "text") =>
        table = new Table(App.AssetsPath, Parse(csv, source));

    /// <summary>Forgets the table; the packaged one is read again on next use.</summary>
    public static void Reset() => table = null;

    internal static List<SET_LanguagePack> Parse(string csv, string source)
    {
        // the game's one CSV reader; a byte-order mark would stick to the first header cell
        var sources = new List<CSVSerializer.RowSource>();
        var records = CSVSerializer.ParseCSV(csv.Length > 0 && csv[0] == '\uFEFF' ? csv[1..] : csv, ',', sources);
        if (records.Count == 0) return new();
        var header = records[0];
        int Column(string n)
        {
            var i = Array.FindIndex(header, h => h.Trim() == n);
            if (i < 0) throw new FormatException($"{source}: the header has no column '{n}'");
            return i;
        }
        int cName = Column("name"), cKorean = Column("Korean"), cEnglish = Column("English");
        var rows = new List<SET_LanguagePack>();
        for (var r = 1; r < records.Count; r++)
        {
            var cells = records[r];
            string Cell(int i) => i < cells.Length ? cells[i] : "";
            var row = new SET_LanguagePack(MakeId(Cell(cName), sources[r].Line)) { name = Cell(cName), Korean = Cell(cKorean), English = Cell(cEnglish) };
            rows.Add(row);
        }
        return rows;
    }

    private static Guid MakeId(string name, int line)
    {
        var key = name.Length > 0 ? name : "#" + line;
        return new Guid(MD5.HashData(Encoding.UTF8.GetBytes("SET_LanguagePack/" + key)));
    }

    // ---- accessors ----

    public static int Count => Rows.Count;

    /// <summary>The first row, in table order, for which the predicate holds; null when none does.</summary>
    public static SET_LanguagePack? FindEntity(Predicate<SET_LanguagePack> predicate)
    {
        foreach (var row in Rows)
            if (predicate(row)) return row;
        return null;
    }

    /// <summary>Every row the predicate admits (all without one), ordered by the comparison when given, appended to the list.</summary>
    public static List<SET_LanguagePack> FindEntities(Predicate<SET_LanguagePack>? predicate = null, List<SET_LanguagePack>? result = null,
        Comparison<SET_LanguagePack>? comparison = null)
    {
        var found = new List<SET_LanguagePack>();
        foreach (var row in Rows)
            if (predicate is null || predicate(row)) found.Add(row);
        if (comparison is not null) Sort(found, comparison);
        result ??= new List<SET_LanguagePack>();
        result.AddRange(found);
        return result;
    }

    public static void ForEachEntity(Action<SET_LanguagePack> action, Predicate<SET_LanguagePack>? predicate = null,
        Comparison<SET_LanguagePack>? comparison = null)
    {
        foreach (var row in FindEntities(predicate, null, comparison)) action(row);
    }

    public static SET_LanguagePack? GetEntity(Guid id) => FindEntity(r => r.Id == id);

    public static SET_LanguagePack? GetEntity(int position) => position >= 0 && position < Rows.Count ? Rows[position] : null;

    public static SET_LanguagePack? GetEntity(string name) => FindEntity(r => r.name == name);

    /// <summary>A new empty row at the end of the table.</summary>
    public static SET_LanguagePack NewEntity()
    {
        var rows = Rows;
        var row = new SET_LanguagePack(Guid.NewGuid());
        rows.Add(row);
        return row;
    }

    /// <summary>A stable sort: rows that compare equal keep their table order.</summary>
    private static void Sort(List<SET_LanguagePack> list, Comparison<SET_LanguagePack> comparison)
    {
        var ordered = list.Select((r, i) => (r, i)).ToList();
        ordered.Sort((a, b) => comparison(a.r, b.r) is var c && c != 0 ? c : a.i.CompareTo(b.i));
        list.Clear();
        list.AddRange(ordered.Select(p => p.r));
    }
}
