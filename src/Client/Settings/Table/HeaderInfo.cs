namespace Quarnel.Table;

/// <summary>A column of a table: its position (0 for the first), name and definition-line text.</summary>
public sealed class HeaderInfo
{
    public int ColumnIndex { get; set; }
    public string HeaderName { get; set; } = string.Empty;
    public string? HeaderMeta { get; set; }
}
