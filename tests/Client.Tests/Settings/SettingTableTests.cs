/*
 * Covers the tab-separated setting tables: the parser behind TableFile, its rows and cell
 * converters, the compact KTabFile reader, the TabFileWriter, and the settings classes that load
 * from them. A table's first line holds the column names and its second the meta line, and data
 * rows are numbered from 1. Format problems raise an exception unless the config has an
 * OnExceptionEvent handler, which several tests install to read on past repeated keys. The last
 * two tests feed settings classes through the static SettingModule.CustomLoadSetting, and these
 * classes keep their contents between tests.
 */
using AppSettings;
using Quarnel;
using Quarnel.Table;

namespace Client.Tests;

public sealed class SettingTableTests : IDisposable
{
    private readonly ClientWorld world = ClientWorld.Create();

    public void Dispose()
    {
        // The hook is static and would otherwise keep serving this test's data to whichever test
        // loads settings next.
        SettingModule.CustomLoadSetting = null;
        world.Dispose();
    }

    /// <summary>
    /// The cases are a text with no second line, two rows with key 7, and two blank lines. A blank
    /// line counts as a row with an empty key, so the second one is a duplicate and the message
    /// ends after the dash.
    /// </summary>
    [Theory]
    [InlineData("Id\tValue", "MetaLineNull - ")]
    [InlineData("Id\tValue\nstring\tstring\n7\ta\n7\tb", "DuplicatedKey - 7")]
    [InlineData("Id\tValue\nstring\tstring\n\n\n", "DuplicatedKey - ")]
    public void Format_problems_raise_without_a_handler(string text, string message)
    {
        var config = new TableFileConfig();
        Assert.Equal(message, Assert.Throws<FormatException>(() => new TableFile(text).GetHeight()).Message);
        var reported = new List<TableFileExceptionType>();
        config.OnExceptionEvent = (type, _) => reported.Add(type);
        config.Content = "Id\nx";
        _ = new TableFile(config);
        Assert.Empty(reported); // a table with its two lines and no rows is fine
        config.Content = text.Length == 0 ? null : text;
    }

    [Fact]
    public void Rows_cells_and_keys()
    {
        TableFile t = TableFile.LoadFromString("\uFEFFId\tName\tCount\r\nint\tstring\tint\n1\tone\t3\n2\ttwo");
        Assert.Equal(2, t.GetHeight());
        Assert.True(t.HasColumn("\uFEFFId")); // the byte-order mark stays on the first name
        Assert.Equal("two", t.GetByPrimaryKey("2")!["Name"]);
        Assert.Null(t.FindByPrimaryKey("9"));
        Assert.Equal("NotFoundPrimaryKey - 9", Assert.Throws<FormatException>(() => t.GetByPrimaryKey("9")).Message);
        // This line has two cells under three headers. The bound is the number of cells on the
        // line, so index 2 overflows although a Count column exists.
        TableRow row = t.GetRow(2)!;
        Assert.Equal("Overflow index `2`", Assert.Throws<IndexOutOfRangeException>(() => row[2]).Message);
        Assert.Equal("not found header: Nope", Assert.Throws<KeyNotFoundException>(() => row["Nope"]).Message);
    }

    /// <summary>
    /// The samples mix the three kinds of line end, blank lines, rows longer or shorter than the
    /// header, and several separators. With no separators, Split falls back to white space, so "1
    /// 2\t3" gives three cells.
    /// </summary>
    [Theory]
    [InlineData("A\tB\r\nm\tn\r\n1\tx\r\n2\t\r\n", "\t")]
    [InlineData("A\tB\rm\rx\r\r\ty\t\tz\r", "\t")]
    [InlineData("A\tB\nm\n\n1\t2\t3\n\n\r\n\t\nlast", "\t")]
    [InlineData("A,B;C\nm\n1;2,,3\n;\n4", ",;")]
    [InlineData("A B\nm\n1 2\t3\n", "")]
    public void Lines_and_cells_split_as_a_line_reader_and_a_split_would(string text, string separators)
    {
        char[] seps = separators.ToCharArray();
        var expected = new List<string[]>();
        using (var reader = new StringReader(text))
        {
            for (string? line; (line = reader.ReadLine()) != null;) expected.Add(line.Split(seps));
        }
        // The handler does nothing, but it must be there: several samples repeat an empty key,
        // which would raise without it.
        var config = new TableFileConfig { Content = text, Separators = [.. seps], OnExceptionEvent = (_, _) => { } };
        var table = new TableFile(config);
        Assert.Equal(expected[0], table.HeaderNames);
        // The name line and the meta line are not rows, so four lines give two rows and row n
        // matches expected[n + 1].
        Assert.Equal(expected.Count - 2, table.TabInfo.Count);
        for (int n = 1; n <= table.TabInfo.Count; n++) Assert.Equal(expected[n + 1], table.TabInfo[n]);
    }

    [Fact]
    public void Packed_records_read_by_index_and_an_index_outside_fails_the_assertion()
    {
        byte[] bytes = new byte[12];
        // Each int takes four bytes, so the 12 bytes hold 100, 200 and 300 at offsets 0, 4 and 8.
        for (int i = 0; i < 3; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (i + 1) * 100);
        var records = new XMemoryParser<int>(bytes, 3);
        Assert.Equal(new[] { 100, 200, 300 }, new[] { records[0], records[1], records[2] });
        // These are the nearest indexes outside 0..2 on either side, which catches a bound that is
        // off by one.
        foreach (int bad in new[] { -1, 3 })
            Assert.Equal($"Assert Failed! index {bad} out of 0..2", Assert.Throws<InvalidOperationException>(() => records[bad]).Message);
    }

    [Fact]
    public void A_row_and_its_table_entry_share_one_set_of_cells()
    {
        var config = new TableFileConfig { Content = "Id\tName\nint\tstring\n1\tone\n1\tagain\n2\ttwo", OnExceptionEvent = (_, _) => { } };
        var table = new TableFile(config);
        TableRow two = table.GetRow(3)!;
        // The row and the table entry hold the same array, so a write through the row is visible
        // in TabInfo without copying back.
        two["Name"] = "zwei";
        Assert.Same(two.Values, table.TabInfo[3]);
        Assert.Equal(new[] { "2", "zwei" }, table.TabInfo[3]);
        // PrimaryKey reads the first cell at the time of the call, so it follows the edit instead
        // of keeping the parsed 2.
        two[0] = "20";
        Assert.Equal("20", two.PrimaryKey);
        // The repeated key keeps the earlier row for its number, while the table keeps the line's own cells.
        Assert.Same(table.GetRow(1), table.GetRow(2));
        Assert.Equal(new[] { "1", "again" }, table.TabInfo[2]);
        Assert.Equal(new[] { "1", "one" }, table.GetRow(2)!.Values);
    }

    [Fact]
    public void Cells_stored_by_number_replace_a_line_s_entry_and_not_its_row()
    {
        var table = new TableFile("Id\tName\nint\tstring\n1\tone\n2\ttwo\n3\tthree");
        string[] replaced = ["2", "deux"];
        // Assigning an entry swaps the array held by TabInfo, while the parsed row keeps its old
        // one. Only writes into the shared array reach both.
        table.TabInfo[2] = replaced;
        table.TabInfo[10] = ["10", "ten"];
        Assert.True(table.TabInfo.Remove(1));
        Assert.False(table.TabInfo.Remove(1));
        Assert.Same(replaced, table.TabInfo[2]);
        Assert.Equal(new[] { "2", "two" }, table.GetRow(2)!.Values);
        // Three parsed lines plus entry 10, less the removed entry 1, leave three. Entry 10 does
        // not fill the gap from 4 to 9, and the keys come out in ascending order.
        Assert.Equal(3, table.TabInfo.Count);
        Assert.Equal(new[] { 2, 3, 10 }, table.TabInfo.Keys);
        Assert.False(table.TabInfo.ContainsKey(1));
        Assert.Throws<KeyNotFoundException>(() => table.TabInfo[1]);
        table.Dispose();
        Assert.Empty(table.TabInfo);
    }

    [Fact]
    public void Converters_use_the_default_for_empty_cells()
    {
        // An empty row is enough, because the converters work on the text passed in. The second
        // argument is the default used when the first is empty, and if both are empty an int reads
        // as 0.
        var p = new TableRow();
        Assert.True(p.Get_Boolean("True", ""));
        Assert.True(p.Get_Boolean("2", ""));
        Assert.False(p.Get_Boolean("0", ""));
        Assert.Equal(5, p.Get_int("", "5"));
        Assert.Equal(0, p.Get_int("", ""));
        Assert.Equal(1234.5f, p.Get_float("1,234.5", ""));
        // The empty item between the commas is skipped for a dictionary but kept as an empty
        // string in an array.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, p.Get_Dictionary_string_int("a:1,,b:2", ""));
        Assert.Equal(new[] { "a", "", "b" }, p.Get_string_array("a,,b", ""));
    }

    [Fact]
    public void The_compact_reader_answers_empty_and_zero_for_what_it_lacks()
    {
        KTabFile t = KTabFile.LoadFromString("A\tB\nint\tstring\n3.9\tletters\n-2.5");
        Assert.Equal("", t.GetString(1, "Missing"));
        // Fractions are cut towards zero: 3.9 gives 3 and -2.5 gives -2. Text that is not a number
        // gives 0.
        Assert.Equal(3, t.GetInteger(1, "A"));
        Assert.Equal(0, t.GetInteger(1, "B"));
        Assert.Equal(-2, t.GetInteger(2, 1));
        // Columns count from 1, so 0 lies outside the table, and the second row has no second
        // cell. Both read as empty, whereas a missing row raises.
        Assert.Equal("", t.GetString(1, 0));
        Assert.Equal("", t.GetString(2, 2));
        Assert.Throws<KeyNotFoundException>(() => t.GetString(9, 1));
        Assert.Equal(new[] { 1, 2 }, t.Select(r => r.Row).ToArray());
        Assert.Equal(0, KTabFile.LoadFromString("A").GetHeight());
    }

    [Fact]
    public void The_writer_round_trips_a_table()
    {
        var w = new TabFileWriter();
        w.NewColumn("Id", "int");
        w.NewColumn("Text");
        TableRow r = w.NewRow();
        r[0] = "1";
        r["Text"] = "x";
        // The two head lines end each cell with a tab, while a data row has tabs only between its
        // cells. A column made without a type leaves its meta cell empty. Reading the text back
        // must cope with the extra empty column this produces.
        Assert.Equal("Id\tText\t\r\nint\t\t\r\n1\tx\r\n", w.ToString());
        Assert.Throws<ArgumentException>(() => w.NewColumn(""));
        Assert.Equal("x", TableFile.LoadFromString(w.ToString()).GetByPrimaryKey("1")!["Text"]);
    }

    [Fact]
    public void Generated_tables_load_from_the_package_and_reload_without_raising()
    {
        var reads = new List<string>();
        SettingModule.CustomLoadSetting = path =>
        {
            reads.Add(path);
            // The path ending in #Base.k supplies hp 10 and mp 5, and any other path supplies hp
            // 20, so hp occurs in more than one file.
            return System.Text.Encoding.UTF8.GetBytes(path.EndsWith("#Base.k", StringComparison.Ordinal)
                ? "Id\tValue\nstring\tstring\nhp\t10\nmp\t5"
                : "Id\tValue\nstring\tstring\nhp\t20");
        };
        // The failing first load can be seen only while the class has never been loaded in this
        // process, and another test may have loaded it already. ReloadAll below accepts the
        // repeated key.
        if (GameConfigSettings.ReloadCount == 0)
        {
            Assert.Throws<InvalidOperationException>(() => GameConfigSettings.GetInstance()); // hp repeats across the files
        }
        GameConfigSettings.Shared.ReloadAll();
        Assert.Equal("20", GameConfigSettings.Get("hp")!.Value); // the later file overrides
        Assert.Equal("5", GameConfigSettings.Get("mp")!.Value);
        int before = GameConfigSettings.ReloadCount;
        GameConfigSettings.Shared.ReloadAllWithString("Id\tValue\nstring\tstring\nhp\t30");
        Assert.Equal(before + 1, GameConfigSettings.ReloadCount);
        Assert.Equal("30", GameConfigSettings.Get("hp")!.Value);
    }

    [Fact]
    public void The_settings_manager_reloads_from_the_package_only_the_tables_that_have_rows()
    {
        Assert.Equal(new IReloadableSettings[] { TestSettings.Shared, GameConfigSettings.Shared }, SettingsManager.SettingsList);
        TestSettings.Shared.ReloadAllWithString("Id\tValue\nstring\tstring");
        GameConfigSettings.Shared.ReloadAllWithString("Id\tValue\nstring\tstring\nhp\t30");
        SettingModule.CustomLoadSetting = _ => System.Text.Encoding.UTF8.GetBytes("Id\tValue\nstring\tstring\nhp\t40");
        // The counts are taken after the two set-up loads, because ReloadAllWithString raises the
        // count as well.
        int tests = TestSettings.ReloadCount, configs = GameConfigSettings.ReloadCount;

        SettingsManager.AllSettingsReload();

        // TestSettings was left with no rows, so the manager passes over it: its count stays the
        // same and it does not pick up the hp row the hook would have given it.
        Assert.Equal((tests, configs + 1), (TestSettings.ReloadCount, GameConfigSettings.ReloadCount));
        Assert.Equal(0, TestSettings.Shared.Count);
        Assert.Equal("40", GameConfigSettings.Get("hp")!.Value);
    }
}
