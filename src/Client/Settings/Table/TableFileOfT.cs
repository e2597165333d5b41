/*
 * Parses table text into rows and indexes them by line number and by primary key. ParseString
 * reads the two heading lines, then gives each later line to a new row, which remembers its place
 * in the text and gets the split cells through Parse. Rows share the Headers dictionary, which is
 * how they resolve column names. OnException passes problems to the handlers and throws only when
 * there are none, so callers must also cope with the false or null that follows a handled problem.
 */
using System.Collections;
using System.Text;

namespace Quarnel.Table;

/// <summary>
/// A tab-separated setting table: line 1 the column names, line 2 a definition text per column,
/// every later line one row (numbered from 1) keyed by its first cell. Format problems go to the
/// handlers, or are raised as "{type} - {texts}" when there are none.
/// </summary>
public class TableFile<T> : IEnumerable<T>, IDisposable where T : TableRow, new()
{
    private readonly TableFileConfig _config;
    internal int _colCount;

    public Dictionary<string, HeaderInfo> Headers { get; } = new();
    public TableCellsMap TabInfo { get; private set; } = new();
    public Dictionary<int, T> Rows { get; private set; } = new();
    public Dictionary<object, T> PrimaryKey2Row { get; private set; } = new();

    public TableFile() : this(new TableFileConfig()) { }

    public TableFile(string content) : this(new TableFileConfig { Content = content }) { }

    public TableFile(TableFileConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        // Null or empty content gives an empty table and reports nothing.
        if (!string.IsNullOrEmpty(config.Content)) ParseString(config.Content);
    }

    /// <summary>
    /// Unlike the content constructor, this always parses, so an empty file is reported as
    /// HeadLineNull.
    /// </summary>
    public TableFile(string fileFullPath, Encoding? encoding) : this(new TableFileConfig())
    {
        using var reader = new StreamReader(fileFullPath, encoding ?? Encoding.UTF8);
        ParseString(reader.ReadToEnd());
    }

    public static TableFile<T> LoadFromString(string content) => new(content);

    public static TableFile<T> LoadFromFile(string fileFullPath, Encoding? encoding = null) => new(fileFullPath, encoding);

    public IEnumerable<string> HeaderNames => Headers.Keys;

    /// <summary>Lines end at LF, CR or CR LF; a final line break makes no extra line.</summary>
    public bool ParseString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // Sizing the maps once from the line count spares the large-object churn of growing them row by row.
        int lines = content.AsSpan().Count('\n');
        // Swapping the maps would lose their contents, so it happens only while no row is held.
        // The count sets capacity alone: text whose lines end in a bare CR counts zero here and
        // still parses.
        if (lines > 16 && Rows.Count == 0)
        {
            TabInfo = new TableCellsMap(lines);
            Rows = new Dictionary<int, T>(lines);
            PrimaryKey2Row = new Dictionary<object, T>(lines);
        }

        // Rows keep this array for splitting their cells later, so it is a copy that changes to
        // the config's list can't reach.
        char[] separators = _config.Separators.ToArray();
        int pos = 0;
        if (!TableText.NextLine(content, ref pos, out int headStart, out int headLength))
        {
            OnException(TableFileExceptionType.HeadLineNull);
            return false;
        }
        if (!TableText.NextLine(content, ref pos, out int metaStart, out int metaLength))
        {
            OnException(TableFileExceptionType.MetaLineNull);
            return false;
        }

        string[] heads = TableText.SplitCells(content.AsSpan(headStart, headLength), separators);
        string[] metaCells = TableText.SplitCells(content.AsSpan(metaStart, metaLength), separators);
        // Raised directly, without asking the handlers. Fewer definition cells are accepted: with
        // three names and two definitions, the third column gets a null HeaderMeta.
        if (metaCells.Length > heads.Length)
            throw new FormatException("The definition line has more cells than the header line.");
        for (int i = 0; i < heads.Length; i++)
            Headers[heads[i]] = new HeaderInfo { ColumnIndex = i, HeaderName = heads[i], HeaderMeta = i < metaCells.Length ? metaCells[i] : null };
        _colCount = Headers.Count;

        int n = 1;
        while (TableText.NextLine(content, ref pos, out int start, out int length))
        {
            // The row's parser reads these cells now; the row keeps only the line's place and its first cell.
            string[] cells = TableText.SplitCells(content.AsSpan(start, length), separators);
            var row = new T { RowNumber = n, HeaderInfos = Headers };
            // Must come before PrimaryKey is read, since the default key is the first cell handed
            // over here.
            row.SetSource(content, start, length, separators, cells[0]);
            TabInfo.AddParsed(n, row);
            if (!row.IsAutoParse) row.Parse(cells);
            // With the default key an empty line still makes a row, keyed by the empty string, so
            // a second empty line is a duplicate.
            object? key = row.PrimaryKey;
            if (key != null)
            {
                if (!PrimaryKey2Row.TryAdd(key, row))
                {
                    OnException(TableFileExceptionType.DuplicatedKey, key.ToString() ?? string.Empty);
                    row = PrimaryKey2Row[key];
                }
            }
            Rows[n] = row;
            n++;
        }
        return true;
    }

    protected void OnException(TableFileExceptionType type, params string[] texts)
    {
        TableFileExceptionDelegate? global = TableFileStaticConfig.GlobalExceptionEvent;
        TableFileExceptionDelegate? own = _config.OnExceptionEvent;
        global?.Invoke(type, texts);
        own?.Invoke(type, texts);
        if (global == null && own == null)
            throw new FormatException($"{type} - {string.Join("|", texts)}");
    }

    public T? GetRow(int row)
    {
        if (Rows.TryGetValue(row, out T? found)) return found;
        OnException(TableFileExceptionType.NotFoundRow, row.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// Keys compare by object equality, and the default key is a string: "5" finds a row where the
    /// integer 5 doesn't.
    /// </summary>
    public bool HasPrimaryKey(object primaryKey) => PrimaryKey2Row.ContainsKey(primaryKey);

    /// <summary>
    /// A missing key gives null silently unless throwError is set; even then null is returned when
    /// a handler takes the problem.
    /// </summary>
    public T? FindByPrimaryKey(object primaryKey, bool throwError = false)
    {
        if (PrimaryKey2Row.TryGetValue(primaryKey, out T? row)) return row;
        if (throwError) OnException(TableFileExceptionType.NotFoundPrimaryKey, primaryKey.ToString() ?? string.Empty);
        return null;
    }

    public T? GetByPrimaryKey(object primaryKey) => FindByPrimaryKey(primaryKey, true);

    public IEnumerable<T> GetAll() => Rows.Values;

    public bool HasColumn(string colName) => Headers.ContainsKey(colName);

    public int GetHeight() => Rows.Count;
    public int GetRowCount() => Rows.Count;
    public int GetColumnCount() => _colCount;
    public int GetWidth() => _colCount;

    public virtual IEnumerator<T> GetEnumerator() => Rows.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual void Dispose()
    {
        // Rows hold this same dictionary, so a row kept after disposal can't look up cells by
        // column name any more, though reading by index still works.
        Headers.Clear();
        TabInfo.Clear();
        Rows.Clear();
        PrimaryKey2Row.Clear();
        GC.SuppressFinalize(this);
    }

    public void Close() => Dispose();
}
