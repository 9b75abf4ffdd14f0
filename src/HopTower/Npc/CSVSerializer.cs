using System.Globalization;
using System.Reflection;
using System.Text;

namespace HopTower.Npc;

/// <summary>
/// A small CSV reader: splits text into rows of cells and fills records of any type by
/// matching the header cells to the type's field names (exactly, or in a normalised form that
/// keeps only small letters and digits). Row 0 is the header; each later row is one record.
/// </summary>
public static class CSVSerializer
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldTables = new();

    /// <summary>One record of <typeparamref name="T"/> per data row of the text.</summary>
    public static T[] Deserialize<T>(string text) => (T[])CreateArray(typeof(T), ParseCSV(text, ','));

    /// <summary>
    /// The rows of the text, each an array of cells. Quoted cells may hold the separator, line
    /// breaks and doubled (or backslash-escaped) quotes; \n inside quotes is a line break.
    /// Outside quotes an empty cell at the end of a line is dropped, and lines without cells give
    /// no row.
    /// </summary>
    public static List<string[]> ParseCSV(string text, char separator) => ParseCSV(text, separator, null);

    /// <summary>Where a row came from: the line it starts on (from 1), and whether an empty last cell was dropped.</summary>
    public readonly record struct RowSource(int Line, bool DroppedEmptyLast);

    /// <summary><see cref="ParseCSV(string, char)"/>, also noting where each row came from.</summary>
    public static List<string[]> ParseCSV(string text, char separator, List<RowSource>? sources)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        var inQuotes = false;
        var line = 1;
        var rowLine = 1;
        var afterSeparator = false;

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var hasNext = i + 1 < text.Length;
            var next = hasNext ? text[i + 1] : '\0';
            if (row.Count == 0 && field.Length == 0 && !inQuotes && c is not ('\r' or '\n')) rowLine = line;
            if (c == '\n' || (c == '\r' && next != '\n')) line++;

            if (!inQuotes)
            {
                if (c is '\r' or '\n')
                {
                    var dropped = field.Length == 0 && afterSeparator;
                    if (field.Length > 0) TakeField(row, field);
                    if (row.Count > 0)
                    {
                        TakeRow(rows, row);
                        sources?.Add(new RowSource(rowLine, dropped));
                    }
                    afterSeparator = false;
                }
                else if (c == separator)
                {
                    TakeField(row, field);
                    afterSeparator = true;
                }
                else if (c == '"')
                {
                    inQuotes = true;
                    afterSeparator = false;
                }
                else
                {
                    field.Append(c);
                    afterSeparator = false;
                }
                continue;
            }

            if (hasNext && next == '"' && c is '\\' or '"')
            {
                field.Append('"');
                i++;
            }
            else if (c == '\\' && hasNext && next == 'n')
            {
                field.Append('\n');
                i++;
            }
            else if (c == '"')
            {
                // the closing quote ends the cell at once, even an empty one
                TakeField(row, field);
                inQuotes = false;
                afterSeparator = hasNext && next == separator;
                if (afterSeparator) i++;
            }
            else field.Append(c);
        }

        var droppedAtEnd = field.Length == 0 && afterSeparator && !inQuotes;
        if (field.Length > 0) TakeField(row, field);
        if (row.Count > 0)
        {
            TakeRow(rows, row);
            sources?.Add(new RowSource(rowLine, droppedAtEnd));
        }
        return rows;
    }

    /// <summary>
    /// Records of <paramref name="type"/> from the rows, row 0 being the header: element k − 1
    /// comes from row k. A header cell whose text is already mapped, a cell that does not
    /// convert, or no rows at all is a <see cref="CSVException"/>.
    /// </summary>
    public static Array CreateArray(Type type, List<string[]> rows)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0) throw new CSVException($"The table for {type.Name} has no rows, not even a header.");

        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        var header = rows[0];
        for (var i = 0; i < header.Length; i++)
        {
            if (!table.TryAdd(header[i], i))
                throw new CSVException($"The header of the table for {type.Name} names \"{header[i]}\" twice (column {i + 1}).");
            table.TryAdd(Normalise(header[i]), i);
        }

        var result = Array.CreateInstance(type, rows.Count - 1);
        for (var k = 1; k < rows.Count; k++)
        {
            try { result.SetValue(Create(rows[k], table, type), k - 1); }
            catch (CSVException e) { throw new CSVException($"Row {k + 1} of the table for {type.Name}: {e.Message}", e.InnerException); }
        }
        return result;
    }

    /// <summary>
    /// One record filled from a row's cells: each field whose exact name is a header column that
    /// the row reaches gets that cell; every other field keeps its default.
    /// </summary>
    public static object Create(string[] cols, Dictionary<string, int> table, Type type)
    {
        ArgumentNullException.ThrowIfNull(cols);
        ArgumentNullException.ThrowIfNull(table);
        object record;
        try { record = Activator.CreateInstance(type)!; }
        catch (MissingMethodException e)
        {
            throw new CSVException($"{type.Name} has no constructor without parameters.", e);
        }
        foreach (var field in Fields(type))
            if (table.TryGetValue(field.Name, out var j) && cols.Length > j)
                SetValue(record, field, cols[j]);
        return record;
    }

    /// <summary>Converts a cell to the field's type and stores it; an empty cell leaves the default.</summary>
    public static void SetValue(object record, FieldInfo field, string value)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(field);
        if (string.IsNullOrEmpty(value)) return;
        var type = field.FieldType;
        object converted;
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var parts = value.Split(',');
            var array = Array.CreateInstance(elementType, parts.Length);
            for (var i = 0; i < parts.Length; i++)
                array.SetValue(elementType == typeof(string) ? parts[i] : Convert(parts[i], elementType, field), i);
            converted = array;
        }
        else converted = Convert(value, type, field);
        field.SetValue(record, converted);
    }

    /// <summary>The instance fields of a type, public and non-public, in declaration order (base type first).</summary>
    public static IReadOnlyList<FieldInfo> Fields(Type type)
    {
        lock (fieldTables)
        {
            if (fieldTables.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = chain
                .SelectMany(static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .OrderBy(static f => f.MetadataToken))
                .ToArray();
            fieldTables[type] = fields;
            return fields;
        }
    }

    /// <summary>Small ASCII letters and digits only: "NPC Id" → "npcid", "Text_KO" → "textko".</summary>
    public static string Normalise(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (c is >= 'A' and <= 'Z') sb.Append((char)(c - 'A' + 'a'));
        }
        return sb.ToString();
    }

    private static object Convert(string value, Type type, FieldInfo field)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target.IsEnum)
            {
                if (Array.IndexOf(Enum.GetNames(target), value) < 0)
                    throw new FormatException($"\"{value}\" is not a member of {target.Name}");
                return Enum.Parse(target, value);
            }
            if (target == typeof(string)) return value;
            if (target == typeof(short) || target == typeof(int) || target == typeof(long))
            {
                if (value.Contains('.'))
                {
                    var f = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
                    return System.Convert.ChangeType(f, target, CultureInfo.InvariantCulture);
                }
            }
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new CSVException($"the cell \"{value}\" of column {field.Name} cannot be read as {target.Name} ({e.Message})", e);
        }
    }

    private static void TakeField(List<string> row, StringBuilder field)
    {
        row.Add(field.ToString());
        field.Clear();
    }

    private static void TakeRow(List<string[]> rows, List<string> row)
    {
        rows.Add(row.ToArray());
        row.Clear();
    }
}

/// <summary>A table that cannot be read: a repeated header name, a cell that does not convert, or no rows.</summary>
public sealed class CSVException : Exception
{
    public CSVException(string message) : base(message) { }
    public CSVException(string message, Exception? inner) : base(message, inner) { }
}
