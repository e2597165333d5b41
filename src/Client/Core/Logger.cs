namespace Quarnel;

/// <summary>The logging facade under its other name.</summary>
public sealed class Logger : Log
{
    private Logger() { }
}
