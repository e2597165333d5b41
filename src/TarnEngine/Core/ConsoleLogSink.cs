namespace TarnEngine;

/// <summary>Default sink: plain messages to stdout, warnings, errors and exceptions to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
        var writer = type == LogType.Log ? Console.Out : Console.Error;
        if (type == LogType.Log)
        {
            writer.WriteLine(message);
            return;
        }
        writer.WriteLine($"[{type}] {message}");
        if (stackTrace.Length > 0)
            writer.WriteLine(stackTrace);
    }
}
