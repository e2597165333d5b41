namespace Quarnel.Table;

/// <summary>
/// One parsed line's cells, kept as a slice of the table's text and split into strings on first use.
/// A table of thousands of rows would otherwise keep a string per cell alive from the moment it is
/// parsed, and the collector would copy every one of them while the table is young.
/// </summary>
public sealed class TableRowCells
{
    private readonly string text;
    private readonly int start;
    private readonly int length;
    private readonly char[] separators;
    private readonly string firstCell;
    private string[]? cells;

    internal TableRowCells(string text, int start, int length, char[] separators, string firstCell)
    {
        this.text = text;
        this.start = start;
        this.length = length;
        this.separators = separators;
        this.firstCell = firstCell;
    }

    internal TableRowCells(string[] cells)
    {
        text = string.Empty;
        separators = [];
        this.cells = cells;
        firstCell = cells.Length > 0 ? cells[0] : string.Empty;
    }

    /// <summary>The cells; the same array on every read, so writes to it stay.</summary>
    public string[] Cells
    {
        get
        {
            if (cells is null)
            {
                string[] split = TableText.SplitCells(text.AsSpan(start, length), separators);
                split[0] = firstCell;
                cells = split;
            }
            return cells;
        }
    }

    /// <summary>The first cell, without splitting the rest.</summary>
    public string? FirstCell => cells is null ? firstCell : cells.Length > 0 ? cells[0] : null;
}
