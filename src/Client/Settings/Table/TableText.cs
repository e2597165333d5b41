namespace Quarnel.Table;

/// <summary>Line and cell splitting of table text, on spans so that no line text is made.</summary>
internal static class TableText
{
    private static readonly string[] OneCharCells = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    /// <summary>Lines end at LF, CR or CR LF; a final line break makes no extra line.</summary>
    public static bool NextLine(string text, ref int pos, out int start, out int length)
    {
        start = pos;
        if (pos >= text.Length)
        {
            length = 0;
            return false;
        }
        int end = text.AsSpan(pos).IndexOfAny('\r', '\n');
        if (end < 0)
        {
            length = text.Length - pos;
            pos = text.Length;
            return true;
        }
        length = end;
        end += pos;
        pos = text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? end + 2 : end + 1;
        return true;
    }

    /// <summary>Cells as <see cref="string.Split(char[])"/> makes them, sized by a first count.</summary>
    public static string[] SplitCells(ReadOnlySpan<char> line, char[] separators)
    {
        if (separators.Length == 0)
            return line.ToString().Split(separators);
        int count = 1 + (separators.Length == 1 ? line.Count(separators[0]) : CountAny(line, separators));
        var cells = new string[count];
        for (int i = 0; i < count - 1; i++)
        {
            int at = separators.Length == 1 ? line.IndexOf(separators[0]) : line.IndexOfAny(separators);
            cells[i] = CellText(line[..at]);
            line = line[(at + 1)..];
        }
        cells[count - 1] = CellText(line);
        return cells;
    }

    private static int CountAny(ReadOnlySpan<char> line, char[] separators)
    {
        int count = 0;
        for (int at; (at = line.IndexOfAny(separators)) >= 0; line = line[(at + 1)..]) count++;
        return count;
    }

    // Empty and one-letter cells (flags, small numbers) are common in setting tables; they share one string each.
    private static string CellText(ReadOnlySpan<char> cell)
    {
        if (cell.IsEmpty) return string.Empty;
        if (cell.Length == 1 && cell[0] < (char)OneCharCells.Length) return OneCharCells[cell[0]];
        return new string(cell);
    }
}
