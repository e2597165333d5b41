namespace Quarnel;

/// <summary>The logging facade under its other name.</summary>
// Stand-in: nothing fills it; the facade under its other name, with no members of its own.
public sealed class Logger : Log
{
    private Logger() { }
}
