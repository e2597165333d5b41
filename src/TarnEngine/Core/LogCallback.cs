namespace TarnEngine;

/// <summary>Receives every engine log message with its stack trace (empty for plain messages).</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
