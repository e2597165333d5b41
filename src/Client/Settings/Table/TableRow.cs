namespace Quarnel.Table;

/// <summary>One data row of a <see cref="TableFile"/>: its number (from 1), the table's columns and its cells.</summary>
public class TableRow : TableRowParser
{
    public int RowNumber { get; set; }
    private Dictionary<string, HeaderInfo>? headerInfos;

    /// <summary>The table's columns; a row made on its own gets an empty set when first read.</summary>
    public Dictionary<string, HeaderInfo> HeaderInfos
    {
        get => headerInfos ??= [];
        set => headerInfos = value;
    }
    private string[] values = [];

    // A parsed row keeps its line's place in the table's text and its first cell, and splits the rest
    // only when they are read: a large table would otherwise keep a string per cell alive from the
    // start, and the collector would copy every one of them while the table is young.
    private string? sourceText;
    private int sourceStart, sourceLength;
    private char[]? separators;
    private string? firstCell;

    /// <summary>The row's cells: for a parsed row the same array as its table's entry, split on first read.</summary>
    public string[] Values
    {
        get
        {
            if (sourceText is not null) SplitSource();
            return values;
        }
        set
        {
            values = value;
            sourceText = null;
        }
    }

    internal void SetSource(string text, int start, int length, char[] lineSeparators, string first)
    {
        sourceText = text;
        sourceStart = start;
        sourceLength = length;
        separators = lineSeparators;
        firstCell = first;
    }

    private void SplitSource()
    {
        string[] split = TableText.SplitCells(sourceText.AsSpan(sourceStart, sourceLength), separators!);
        split[0] = firstCell!;
        values = split;
        sourceText = null;
        separators = null;
        firstCell = null;
    }

    /// <summary>Rows of this client fill themselves in <see cref="Parse"/>; none asks for automatic parsing.</summary>
    public virtual bool IsAutoParse => false;

    public virtual void Parse(string[] cellStrs) { }

    /// <summary>The first cell.</summary>
    public virtual object? PrimaryKey => sourceText is not null ? firstCell : values.Length > 0 ? values[0] : null;

    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Values.Length) throw new IndexOutOfRangeException("Overflow index `" + index + "`");
            return Values[index];
        }
        set
        {
            if ((uint)index >= (uint)Values.Length) throw new IndexOutOfRangeException("Overflow index `" + index + "`");
            Values[index] = value;
        }
    }

    public string this[string headerName]
    {
        get => this[ColumnOf(headerName)];
        set => this[ColumnOf(headerName)] = value;
    }

    public string Get(int index) => this[index];

    public string Get(string headerName) => this[headerName];

    private int ColumnOf(string headerName) =>
        HeaderInfos.TryGetValue(headerName, out HeaderInfo? info) ? info.ColumnIndex : throw new KeyNotFoundException("not found header: " + headerName);
}
