namespace Tarn.TestReport;

internal static class Report
{
    /// <summary>
    /// The stack frames that point into source lines, runtime frames left out: enough to find the
    /// failing line without the reflection and framework frames around it.
    /// </summary>
    public static IEnumerable<string> TestFrames(string stackTrace) =>
        stackTrace.Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("at ", StringComparison.Ordinal) && l.Contains(" in ", StringComparison.Ordinal))
            .Take(4);
}
