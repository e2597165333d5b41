/*
 * Reads a whole table in one pass and then serves rows by number, by key or in order. The
 * constructors and ParseString lead to Parse, which fills Headers first, then for each data line
 * stores the raw cells in TabInfo, builds a row over the same array, and enters it in
 * PrimaryKey2Row and Rows. Lookups only read those dictionaries. Problems go through OnException,
 * which returns normally when a handler is set, so the code after each call here has its own
 * fallback value or row.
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
    public Dictionary<int, string[]> TabInfo { get; } = new();
    public Dictionary<int, T> Rows { get; } = new();
    public Dictionary<object, T> PrimaryKey2Row { get; } = new();

    public TableFile() : this(new TableFileConfig()) { }

    public TableFile(string content) : this(new TableFileConfig { Content = content }) { }

    public TableFile(TableFileConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Set before parsing, because Parse takes its separators and OnException its handler from
        // it.
        _config = config;
        if (!string.IsNullOrEmpty(config.Content)) ParseString(config.Content);
    }

    /// <summary>
    /// A null encoding means UTF-8; the reader is closed as soon as the rows are built.
    /// </summary>
    public TableFile(string fileFullPath, Encoding? encoding) : this(new TableFileConfig())
    {
        using var reader = new StreamReader(fileFullPath, encoding ?? Encoding.UTF8);
        Parse(reader);
    }

    public static TableFile<T> LoadFromString(string content) => new(content);

    public static TableFile<T> LoadFromFile(string fileFullPath, Encoding? encoding = null) => new(fileFullPath, encoding);

    public IEnumerable<string> HeaderNames => Headers.Keys;

    public bool ParseString(string content)
    {
        using var reader = new StringReader(content);
        return Parse(reader);
    }

    private bool Parse(TextReader reader)
    {
        char[] separators = _config.Separators.ToArray();
        string? headLine = reader.ReadLine();
        if (headLine == null)
        {
            OnException(TableFileExceptionType.HeadLineNull);
            return false;
        }
        string? metaLine = reader.ReadLine();
        if (metaLine == null)
        {
            OnException(TableFileExceptionType.MetaLineNull);
            return false;
        }

        string[] heads = headLine.Split(separators);
        string[] metaCells = metaLine.Split(separators);
        // Fewer definition cells are allowed: with 3 headers and 2 definitions the third column
        // gets a null HeaderMeta. More are rejected outright, without asking the handlers.
        if (metaCells.Length > heads.Length)
            throw new FormatException("The definition line has more cells than the header line.");
        for (int i = 0; i < heads.Length; i++)
            Headers[heads[i]] = new HeaderInfo { ColumnIndex = i, HeaderName = heads[i], HeaderMeta = i < metaCells.Length ? metaCells[i] : null };
        // Counts distinct names, since a repeated header overwrites the earlier entry: Id, Name,
        // Name gives 2, with Name at index 2.
        _colCount = Headers.Count;

        int n = 1;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            string[] cells = line.Split(separators);
            TabInfo[n] = cells;
            // The row shares its cell array with TabInfo, so a cell written through one shows in
            // the other.
            var row = new T { RowNumber = n, HeaderInfos = Headers, Values = cells };
            if (!row.IsAutoParse) row.Parse(cells);
            object? key = row.PrimaryKey;
            if (key != null)
            {
                // The first row with a key wins. If rows 1 and 3 both have key 7 and a handler let
                // the problem pass, Rows[3] becomes row 1's object, whose RowNumber stays 1, while
                // TabInfo[3] keeps row 3's own cells.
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
        // Both handlers hear the problem, the global one first; raising happens only when neither
        // is set.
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

    public bool HasPrimaryKey(object primaryKey) => PrimaryKey2Row.ContainsKey(primaryKey);

    public T? FindByPrimaryKey(object primaryKey, bool throwError = false)
    {
        if (PrimaryKey2Row.TryGetValue(primaryKey, out T? row)) return row;
        // Without throwError a missing key is an ordinary null and no handler hears of it.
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
        Headers.Clear();
        TabInfo.Clear();
        Rows.Clear();
        PrimaryKey2Row.Clear();
        GC.SuppressFinalize(this);
    }

    public void Close() => Dispose();
}
