namespace Quarnel.Table;

/// <summary>Receives a format problem of a table instead of it being raised.</summary>
public delegate void TableFileExceptionDelegate(TableFileExceptionType type, IReadOnlyList<string> texts);
