namespace Quarnel;

/// <summary>A handler of engine log messages registered with <see cref="Log.AddLogCallback"/>.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogLevel type);
