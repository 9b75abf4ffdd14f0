/*
 * Checks the CSV reader from the bottom up: ParseCSV splits text into rows of cells, Normalise
 * reduces header names, and Deserialize uses both header and rows to fill the fields of one record
 * per data row. NPCScriptTable serves for the matching of headers to fields, TypedRecord for the
 * conversion of cells by field type. Input that cannot be read must end in a CSVException, not in
 * a partly filled result.
 */
using HopTower.Npc;

namespace HopTower.Tests.Npc;

public class CSVSerializerTests
{
    // Rows are written as cells joined by "|" and rows joined by " / ", so each case reads on one line.
    public static TheoryData<string, string, string> Rows => new()
    {
        { "plain rows", "a,b\nc,d", "a|b / c|d" },
        { "empty cell at a line end is dropped", "a,b,\nc", "a|b / c" },
        { "empty cells elsewhere are kept", ",a,,b", "|a||b" },
        { "a lone separator gives one empty cell", ",\n", "" + "" },
        { "blank lines and CR LF give no rows", "a\r\n\r\n\nb\r\n", "a / b" },
        { "only line breaks", "\n\r\n\n", "" },
        { "empty text", "", "" },
        { "quoted separator", "\"x,y\",z", "x,y|z" },
        { "doubled quotes", "\"say \"\"hi\"\", ok\",z", "say \"hi\", ok|z" },
        { "backslash quotes", "\"say \\\"hi\\\"\",z", "say \"hi\"|z" },
        { "backslash n inside quotes", "\"a\\nb\"", "a\nb" },
        { "backslash n outside quotes", "a\\nb,c", "a\\nb|c" },
        { "other backslashes stay", "a\\b,\"c\\d\"", "a\\b|c\\d" },
        { "line break inside quotes", "\"one\ntwo\",x\ny", "one\ntwo|x / y" },
        { "CR LF inside quotes", "\"one\r\ntwo\"", "one\r\ntwo" },
        { "empty quoted cell is kept", "\"\",x", "|x" },
        { "empty quoted cell at a line end is kept", "a,\"\"\nb", "a| / b" },
        { "quote in the middle of a cell", "ab\"cd\",x", "abcd|x" },
        { "text after a closing quote starts a cell", "\"ab\"cd", "ab|cd" },
        { "unclosed quote keeps the rest", "a,\"b,c\nd", "a|b,c\nd" },
        { "no line break at the end", "a,b", "a|b" },
    };

    /// <summary>
    /// The first value of a case names it in the failure message and also picks the extra checks at
    /// the end, so those labels must stay the same here and in Rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Splits_text_into_rows_of_cells(string what, string text, string expected)
    {
        var rows = CSVSerializer.ParseCSV(text, ',');
        var got = string.Join(" / ", rows.Select(static r => string.Join("|", r)));
        Assert.True(expected == got, $"{what}: expected [{expected}], got [{got}]");
        // Joined up, one row with one empty cell looks just like no rows at all, so these cases
        // are also checked on the rows themselves.
        if (what == "a lone separator gives one empty cell") Assert.Equal(new[] { "" }, Assert.Single(rows));
        if (what == "empty text" || what == "only line breaks") Assert.Empty(rows);
    }

    [Fact]
    public void Splits_at_the_separator_it_is_given()
    {
        // With a semicolon as separator the comma in b,c is plain text, and quotes protect the
        // semicolon in d;e.
        var rows = CSVSerializer.ParseCSV("a;b,c;\"d;e\"", ';');
        Assert.Equal(new[] { "a", "b,c", "d;e" }, Assert.Single(rows));
    }

    /// <summary>
    /// Capitals are made small, then what is not a to z or 0 to 9 goes: the space, the underscore,
    /// the hyphen and also Ä. A name of underscores alone ends up empty.
    /// </summary>
    [Theory]
    [InlineData("NPC Id", "npcid")]
    [InlineData("Text_KO", "textko")]
    [InlineData("id", "id")]
    [InlineData("Är 2-b", "r2b")]
    [InlineData("__", "")]
    public void Normalised_header_names_keep_small_letters_and_digits(string name, string expected) =>
        Assert.Equal(expected, CSVSerializer.Normalise(name));

    [Fact]
    public void Reads_records_by_header_name_with_missing_and_extra_cells()
    {
        var lines = CSVSerializer.Deserialize<NPCScriptTable>(
            "id,npc_id,text_ko,text_en,type,condition,note\n" +
            "a1,elder,안녕,\"Hi, you\",solo,\n" +          // ends with a comma: condition stays empty
            "\n" +
            "a2,elder\r\n" +                                // short row
            "a3,kid,ko,en,condition,a1,a note,more,cells\n"); // long row, unknown column
        // The blank line makes no record.
        Assert.Equal(3, lines.Length);
        Assert.Equal(("a1", "elder", "안녕", "Hi, you", "solo"), (lines[0].id, lines[0].npc_id, lines[0].text_ko, lines[0].text_en, lines[0].type));
        // The parser drops the empty cell at the line's end, so the row has five cells and the
        // sixth field is never set: null, not an empty text.
        Assert.Null(lines[0].condition);
        Assert.Equal("a2", lines[1].id);
        Assert.Null(lines[1].text_ko);
        Assert.Null(lines[1].type);
        // The note column matches no field and the cells past the header have no column, so
        // neither disturbs the rest of the row.
        Assert.Equal("a1", lines[2].condition);
    }

    [Fact]
    public void A_header_matches_a_field_exactly_or_through_its_normalised_form()
    {
        // ID → "id" fills id; NPC_ID → "npcid" names no field; TEXTEN → "texten" names no field either.
        var lines = CSVSerializer.Deserialize<NPCScriptTable>("ID,NPC_ID,TEXTEN,type\n7,elder,hello,solo\n");
        var line = Assert.Single(lines);
        Assert.Equal("7", line.id);
        // The normalised header is compared with the field's name as spelled. A field with an
        // underscore can therefore be reached only by its exact name.
        Assert.Null(line.npc_id);
        Assert.Null(line.text_en);
        Assert.Equal("solo", line.type);
    }

    [Fact]
    public void The_first_column_wins_a_normalised_name()
    {
        // Id and i_d both normalise to id, and the later one is passed over without an error.
        var line = Assert.Single(CSVSerializer.Deserialize<NPCScriptTable>("Id,i_d\nfirst,second"));
        Assert.Equal("first", line.id);
        // the exact name comes first: "id" then "ID" is no clash, and id reads column 0
        Assert.Equal("x", Assert.Single(CSVSerializer.Deserialize<NPCScriptTable>("id,ID\nx,y")).id);
    }

    /// <summary>
    /// Order matters: in ID,id the first column has already taken id through its normalised form
    /// when the exact id arrives, which is a clash, while id,ID is accepted. The last two texts
    /// give no rows, so there is no header to read.
    /// </summary>
    [Theory]
    [InlineData("ID,id\n1,2")]   // ID's normalised form already maps id
    [InlineData("id,id\n1,2")]
    [InlineData("a,,b,\"\"\n1")] // two empty header cells
    [InlineData("")]             // no row at all
    [InlineData("\n\r\n")]
    public void A_table_that_cannot_be_read_is_an_error(string text) =>
        Assert.Throws<CSVException>(() => CSVSerializer.Deserialize<NPCScriptTable>(text));

    /// <summary>
    /// A header alone is a valid table with no records, unlike a text with no rows.
    /// </summary>
    [Fact]
    public void A_header_without_data_rows_gives_an_empty_array() =>
        Assert.Empty(CSVSerializer.Deserialize<NPCScriptTable>("id,npc_id,text_ko,text_en,type,condition\n"));

    // ---- typed fields ----

    public enum Shade { Red, Blue }

    /// <summary>
    /// Gives TypedRecord an inherited field, to show that the reader fills those as well.
    /// </summary>
    public class BaseRecord
    {
        public string? baseName;
    }

    /// <summary>
    /// Has a field for each kind of conversion under test. The order of declaration counts, because
    /// the test of the field list expects exactly this order.
    /// </summary>
    public class TypedRecord : BaseRecord
    {
        /// <summary>
        /// The starting value is not zero, so a cell that was skipped can be told from one read as
        /// 0.
        /// </summary>
        public int count = 5;
        public long big;
        public short small;
        public float ratio;
        public bool flag;
        public Shade shade;
        public int? maybe;
        public string[]? words;
        public int[]? numbers;
#pragma warning disable CS0649 // filled by the reader
        private string? secret;
#pragma warning restore CS0649
        /// <summary>
        /// Lets the test see the private field; being a property, it is not in the field list
        /// itself.
        /// </summary>
        public string? Secret => secret;
    }

    [Fact]
    public void Lists_instance_fields_in_declaration_order_base_first()
    {
        var names = CSVSerializer.Fields(typeof(TypedRecord)).Select(static f => f.Name).ToArray();
        Assert.Equal(new[] { "baseName", "count", "big", "small", "ratio", "flag", "shade", "maybe", "words", "numbers", "secret" }, names);
    }

    [Fact]
    public void Converts_cells_by_field_type()
    {
        const string header = "baseName,count,big,small,ratio,flag,shade,maybe,words,numbers,secret\n";
        // The lists are quoted so that their commas do not split the row; each list is one cell,
        // split again when it is converted.
        var r = Assert.Single(CSVSerializer.Deserialize<TypedRecord>(
            header + "root,2.0,9000000000,-3,1.5,True,Blue,4,\"a,b,,c\",\"1,2,3\",hidden"));
        Assert.Equal("root", r.baseName);
        // A whole number may be written with a decimal part.
        Assert.Equal(2, r.count);
        Assert.Equal(9_000_000_000L, r.big);
        Assert.Equal((short)-3, r.small);
        Assert.Equal(1.5f, r.ratio);
        Assert.True(r.flag);
        Assert.Equal(Shade.Blue, r.shade);
        Assert.Equal(4, r.maybe);
        // The empty item between two commas is kept, so the list has four items.
        Assert.Equal(new[] { "a", "b", "", "c" }, r.words);
        Assert.Equal(new[] { 1, 2, 3 }, r.numbers);
        Assert.Equal("hidden", r.Secret);

        // Ten commas leave the first ten columns empty and put x in secret, the eleventh.
        var empty = Assert.Single(CSVSerializer.Deserialize<TypedRecord>(header + ",,,,,,,,,,x"));
        Assert.Equal(5, empty.count);   // an empty cell keeps the default
        Assert.Null(empty.maybe);
        Assert.Null(empty.words);

        // Fractions go to the nearest whole number and are not cut off: 2.4 gives 2, but 2.6 gives
        // 3.
        Assert.Equal(2, Assert.Single(CSVSerializer.Deserialize<TypedRecord>("count\n2.4")).count);
        Assert.Equal(3L, Assert.Single(CSVSerializer.Deserialize<TypedRecord>("big\n2.6")).big);
    }

    /// <summary>
    /// In the first case row 1 is good and abc comes after it, yet no records are returned. 70000
    /// is past the largest short, 32767, and one bad item spoils a whole list.
    /// </summary>
    [Theory]
    [InlineData("count\n1\nabc", "count")]
    [InlineData("shade\nPurple", "shade")]
    [InlineData("shade\n1", "shade")]       // a member's number is not its name
    [InlineData("small\n70000", "small")]
    [InlineData("numbers\n\"1,x\"", "numbers")]
    [InlineData("flag\nmaybe", "flag")]
    public void A_cell_that_does_not_convert_stops_the_read_and_names_the_column(string text, string column)
    {
        var e = Assert.Throws<CSVException>(() => CSVSerializer.Deserialize<TypedRecord>(text));
        // Whoever edits the table needs both the column and the row to find the bad cell.
        Assert.Contains(column, e.Message);
        Assert.Contains("Row", e.Message);
    }
}
