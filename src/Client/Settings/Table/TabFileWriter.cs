/*
 * Edits a table's headers and rows directly, then renders them as a header line, a definition line
 * and the rows. Add columns before rows, because a new row gets its cell count from the columns
 * present at that moment. Disposing the writer empties the table, even one passed in by the
 * caller.
 */
using System.Text;

namespace Quarnel.Table;

/// <summary>Builds a table in memory and writes it back as tab-separated text with CR LF line ends.</summary>
public sealed class TabFileWriter : IDisposable
{
    private readonly Lock saveLock = new();

    public TabFileWriter() : this(new TableFile()) { }

    public TabFileWriter(TableFile tabFile)
    {
        ArgumentNullException.ThrowIfNull(tabFile);
        TabFile = tabFile;
    }

    public TableFile TabFile { get; }

    public void NewColumn(string colName, string? meta = null)
    {
        if (string.IsNullOrEmpty(colName)) throw new ArgumentException("Null Col Name : " + colName, nameof(colName));
        TabFile.Headers[colName] = new HeaderInfo { ColumnIndex = TabFile._colCount, HeaderName = colName, HeaderMeta = meta };
        TabFile._colCount++;
    }

    public TableRow NewRow()
    {
        int n = TabFile.Rows.Count + 1;
        var row = new TableRow { RowNumber = n, HeaderInfos = TabFile.Headers, Values = new string[TabFile._colCount] };
        Array.Fill(row.Values, string.Empty);
        TabFile.Rows[n] = row;
        return row;
    }

    public bool RemoveRow(int row) => TabFile.Rows.Remove(row);

    public TableRow? GetRow(int row) => TabFile.Rows.TryGetValue(row, out TableRow? r) ? r : null;

    public override string ToString()
    {
        var sb = new StringBuilder();
        HeaderInfo[] headers = TabFile.Headers.Values.OrderBy(h => h.ColumnIndex).ToArray();
        foreach (HeaderInfo h in headers) sb.Append(h.HeaderName).Append('\t');
        sb.Append("\r\n");
        // A null definition appends nothing, yet its tab is still written, so later definitions
        // stay under their columns.
        foreach (HeaderInfo h in headers) sb.Append(h.HeaderMeta).Append('\t');
        sb.Append("\r\n");
        // Sorted by number because a dictionary promises no order, least of all after removals.
        foreach (TableRow row in TabFile.Rows.OrderBy(kv => kv.Key).Select(kv => kv.Value))
            sb.AppendJoin('\t', row.Values).Append("\r\n");
        return sb.ToString();
    }

    public void Save(string path)
    {
        // Serialises saves through this writer only; edits to the table don't take the lock.
        lock (saveLock)
        {
            try
            {
                File.WriteAllText(path, ToString(), new UTF8Encoding(false));
            }
            catch (IOException e)
            {
                // Only IO errors gain the hint that another program may hold the file; others pass
                // unchanged.
                throw new IOException("可能文件正在被Excel打开?" + e.Message, e);
            }
        }
    }

    public void Dispose() => TabFile.Dispose();
}
