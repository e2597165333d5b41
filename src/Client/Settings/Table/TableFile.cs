using System.Text;

namespace Quarnel.Table;

/// <summary>The table over plain <see cref="TableRow"/> rows, the one the client reads.</summary>
public sealed class TableFile : TableFile<TableRow>
{
    public TableFile() { }
    public TableFile(string content) : base(content) { }
    public TableFile(TableFileConfig config) : base(config) { }
    public TableFile(string fileFullPath, Encoding? encoding) : base(fileFullPath, encoding) { }

    public static new TableFile LoadFromString(string content) => new(content);

    public static new TableFile LoadFromFile(string fileFullPath, Encoding? encoding = null) => new(fileFullPath, encoding);
}
