namespace Quarnel;

/// <summary>The information level of <see cref="Debug"/>'s messages.</summary>
public readonly struct DebugLogLevel : IDebugLevel
{
    public static int Level => Debug.LOG_LEVEL_LOG;
}
