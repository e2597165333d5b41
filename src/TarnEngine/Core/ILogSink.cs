namespace TarnEngine;

/// <summary>Where engine log lines are written. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
