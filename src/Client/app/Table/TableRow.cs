namespace Quarnel.Table;

/// <summary>One data row of a <see cref="TableFile"/>: its number (from 1), the table's columns and its cells.</summary>
public class TableRow : TableRowParser
{
    public int RowNumber { get; set; }
    public Dictionary<string, HeaderInfo> HeaderInfos { get; set; } = new();
    private string[] values = [];
    private TableRowCells? parsedCells;

    /// <summary>The row's cells: for a parsed row the same array as its table's entry, split on first read.</summary>
    public string[] Values
    {
        get => parsedCells?.Cells ?? values;
        set
        {
            values = value;
            parsedCells = null;
        }
    }

    internal void SetCells(TableRowCells cells) => parsedCells = cells;

    /// <summary>Rows of this client fill themselves in <see cref="Parse"/>; none asks for automatic parsing.</summary>
    public virtual bool IsAutoParse => false;

    public virtual void Parse(string[] cellStrs) { }

    /// <summary>The first cell.</summary>
    public virtual object? PrimaryKey => parsedCells is not null ? parsedCells.FirstCell : values.Length > 0 ? values[0] : null;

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
