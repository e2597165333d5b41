/*
 * Carries a table's text, separators and optional problem handler into its constructor.
 */
namespace Quarnel.Table;

public sealed class TableFileConfig
{
    public string? Content { get; set; }
    public List<char> Separators { get; set; } = ['\t'];
    public TableFileExceptionDelegate? OnExceptionEvent { get; set; }
}
