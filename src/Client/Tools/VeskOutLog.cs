using System.Globalization;
using TarnEngine;

namespace VeskFramework;

/// <summary>The developer log's timed trace channels (the patch trace uses the second one).</summary>
public static class VeskOutLog
{
    private static float start2;

    public static void tSet2() => start2 = Time.realtimeSinceStartup;

    public static void tLog2(string text) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "T2:{0:0.0000} {1}", Time.realtimeSinceStartup - start2, text));

    public static void LogError(string text) => EngineLog.LogError("[Error] " + text);
}
