namespace Quarnel.Table;

public static class TableFileStaticConfig
{
    /// <summary>Called for every table's format problems, before the table's own handler.</summary>
    public static TableFileExceptionDelegate? GlobalExceptionEvent { get; set; }
}
