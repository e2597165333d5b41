namespace Quarnel;

/// <summary>The error level of <see cref="Debug"/>'s messages.</summary>
public readonly struct DebugErrorLevel : IDebugLevel
{
    public static int Level => Debug.LOG_LEVEL_ERROR;
}
