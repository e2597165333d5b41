namespace Quarnel;

/// <summary>The warning level of <see cref="Debug"/>'s messages.</summary>
public readonly struct DebugWarningLevel : IDebugLevel
{
    public static int Level => Debug.LOG_LEVEL_WARNING;
}
