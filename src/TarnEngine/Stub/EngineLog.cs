/*
 * Writes errors and warnings alike to standard error, with no level prefix.
 */
namespace TarnEngine;

public static class EngineLog
{
    public static void LogError(object message) => Console.Error.WriteLine(message);
    public static void LogWarning(object message) => Console.Error.WriteLine(message);
}
