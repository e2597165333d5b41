/*
 * Turns tab-separated text into numbered rows of string cells, addressed by row number plus a
 * column number or header name. LoadFromFile passes its text to LoadFromString, whose Parse takes
 * names from the first line, definitions from the second and data from the rest. Cells stay text:
 * the typed getters go through GetString and convert on each call. NewColumn and NewRow extend the
 * table in memory, and Save writes it out.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Quarnel;

/// <summary>
/// A compact reader of the client's small tab-separated tables. Rows and columns count from 1;
/// a missing column reads as the empty text and a cell that is not a number as 0.
/// </summary>
public class KTabFile : IEnumerable<KTabFile.RowInterator>, IDisposable
{
    public sealed class HeaderInfo
    {
        public int ColumnIndex { get; set; }
        public string HeaderName { get; set; } = string.Empty;
        public string HeaderDef { get; set; } = string.Empty;
    }

    /// <summary>The enumeration cursor; one object is reused and only its row changes.</summary>
    public sealed class RowInterator
    {
        internal RowInterator(KTabFile tabFile) => TabFile = tabFile;

        public KTabFile TabFile { get; }
        public int Row { get; internal set; }

        public string GetString(string colName) => TabFile.GetString(Row, colName);
        public int GetInteger(string colName) => TabFile.GetInteger(Row, colName);
    }

    private readonly RowInterator _rowInteratorCache;

    public int ColCount { get; private set; }
    public Dictionary<string, HeaderInfo> ColIndex { get; } = new();
    public Dictionary<int, string[]> TabInfo { get; } = new();

    public KTabFile() => _rowInteratorCache = new RowInterator(this);

    public static KTabFile LoadFromString(string content)
    {
        var tab = new KTabFile();
        tab.Parse(content);
        return tab;
    }

    public static KTabFile LoadFromFile(string fileFullPath) => LoadFromString(File.ReadAllText(fileFullPath, Encoding.UTF8));

    private void Parse(string content)
    {
        using var reader = new StringReader(content);
        string? headLine = reader.ReadLine();
        string? defLine = headLine == null ? null : reader.ReadLine();
        // Text with fewer than two lines leaves the table empty instead of throwing.
        if (headLine == null || defLine == null) return;
        string[] heads = headLine.Split(KTabFileDef.Separators);
        string[] defs = defLine.Split(KTabFileDef.Separators);
        if (defs.Length > heads.Length) throw new FormatException("The definition line has more cells than the header line.");
        // Column numbers start at 1. A repeated header name keeps only its last position, leaving
        // the earlier column reachable by number alone.
        for (int i = 0; i < heads.Length; i++)
            ColIndex[heads[i]] = new HeaderInfo { ColumnIndex = i + 1, HeaderName = heads[i], HeaderDef = i < defs.Length ? defs[i] : string.Empty };
        ColCount = heads.Length;
        // Numbering starts after the two heading lines, so the fourth line of text is row 2. A
        // blank line still takes a number, as a row with one empty cell.
        int n = 1;
        string? line;
        while ((line = reader.ReadLine()) != null) TabInfo[n++] = line.Split(KTabFileDef.Separators);
    }

    public virtual bool HasColumn(string colName) => ColIndex.ContainsKey(colName);

    /// <summary>
    /// An unknown column gives empty text, but CheckRow still makes a missing row throw, as it does
    /// for a known column.
    /// </summary>
    public virtual string GetString(int row, string colName) =>
        ColIndex.TryGetValue(colName, out HeaderInfo? info) ? GetString(row, info.ColumnIndex) : CheckRow(row, string.Empty);

    public virtual string GetString(int row, int column)
    {
        string[] cells = Cells(row);
        // Tests against this row's own length, not ColCount, so a row shorter than the header
        // reads as empty past its end.
        return column <= 0 || column > cells.Length ? string.Empty : cells[column - 1];
    }

    /// <summary>
    /// Drops the fraction toward zero: "3.9" gives 3, "-3.9" gives -3 and "abc" gives 0.
    /// </summary>
    public virtual int GetInteger(int row, string colName) => (int)Truncated(GetString(row, colName));
    public int GetInteger(int row, int column) => (int)Truncated(GetString(row, column));
    /// <summary>
    /// Raises negatives to 0 before the unsigned cast, so "-5" reads as 0.
    /// </summary>
    public virtual uint GetUInteger(int row, string colName) => (uint)Math.Max(0d, Truncated(GetString(row, colName)));
    public uint GetUInteger(int row, int column) => (uint)Math.Max(0d, Truncated(GetString(row, column)));
    public virtual float GetFloat(int row, string colName) => (float)Number(GetString(row, colName));
    public float GetFloat(int row, int column) => (float)Number(GetString(row, column));
    public virtual double GetDouble(int row, string colName) => Number(GetString(row, colName));
    public double GetDouble(int row, int column) => Number(GetString(row, column));
    /// <summary>
    /// Goes through the truncated integer, so "0.5" and "true" are both false while "2" is true.
    /// </summary>
    public virtual bool GetBool(int row, string colName) => GetInteger(row, colName) != 0;
    public bool GetBool(int row, int column) => GetInteger(row, column) != 0;

    public virtual int GetHeight() => TabInfo.Count;
    public virtual int GetColumnCount() => ColCount;
    public int GetWidth() => ColCount;

    /// <summary>
    /// Leaves existing rows as they are; the new column reads as empty in a row that has no cell
    /// for it.
    /// </summary>
    public void NewColumn(string colName, string colDef = "")
    {
        if (string.IsNullOrEmpty(colName)) throw new ArgumentException("A column needs a name.", nameof(colName));
        ColCount++;
        ColIndex[colName] = new HeaderInfo { ColumnIndex = ColCount, HeaderName = colName, HeaderDef = colDef };
    }

    public int NewRow()
    {
        // Relies on rows being numbered from 1 without gaps; otherwise this number could overwrite
        // an existing row.
        int n = TabInfo.Count + 1;
        // The width is fixed here, so add columns before the rows that must hold cells for them.
        var cells = new string[ColCount];
        Array.Fill(cells, string.Empty);
        TabInfo[n] = cells;
        return n;
    }

    public void Save(string path)
    {
        var sb = new StringBuilder();
        // Sorts by position because a Dictionary promises no order, and the headings must line up
        // with the cells.
        HeaderInfo[] headers = ColIndex.Values.OrderBy(h => h.ColumnIndex).ToArray();
        foreach (HeaderInfo h in headers) sb.Append(h.HeaderName).Append('\t');
        sb.Append("\r\n");
        foreach (HeaderInfo h in headers) sb.Append(h.HeaderDef).Append('\t');
        sb.Append("\r\n");
        foreach (KeyValuePair<int, string[]> kv in TabInfo.OrderBy(kv => kv.Key)) sb.AppendJoin('\t', kv.Value).Append("\r\n");
        // Passing false leaves out the byte order mark.
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }

    public virtual void Dispose()
    {
        // Empties the table, after which reading any cell throws for a missing row.
        ColIndex.Clear();
        TabInfo.Clear();
        ColCount = 0;
        GC.SuppressFinalize(this);
    }

    public virtual void Close() => Dispose();

    public virtual IEnumerator<RowInterator> GetEnumerator()
    {
        for (int row = 1; row <= GetHeight(); row++)
        {
            // Moves the one shared cursor, so copy values out during the loop: a kept reference
            // shows the latest row, and nested loops over the same table disturb each other.
            _rowInteratorCache.Row = row;
            yield return _rowInteratorCache;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private string[] Cells(int row) =>
        TabInfo.TryGetValue(row, out string[]? cells) ? cells : throw new KeyNotFoundException($"The table has no row {row}.");

    private string CheckRow(int row, string value)
    {
        _ = Cells(row);
        return value;
    }

    /// <summary>
    /// The invariant culture makes "1.5" parse alike on every system. Thousands separators are not
    /// accepted, so "1,000" gives 0.
    /// </summary>
    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0d;

    private static double Truncated(string text) => Math.Truncate(Number(text));
}
