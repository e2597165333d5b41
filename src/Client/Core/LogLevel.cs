namespace Quarnel;

/// <summary>Levels of the framework's logging facade <see cref="Log"/>.</summary>
public enum LogLevel
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}
