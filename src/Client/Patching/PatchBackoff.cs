namespace VeskFramework;

/// <summary>
/// Waits between tries against a failing server: doubling from a first wait up to a ceiling, each
/// drawn from the upper half of its span, so clients that failed together do not return together.
/// </summary>
internal static class PatchBackoff
{
    /// <summary>Before the next request for a file, after its <paramref name="failures"/>-th failed one.</summary>
    public static float FileRetry(int failures) => Delay(0.25f, 4f, failures);

    /// <summary>Before an automatic new run, after <paramref name="failedRuns"/> failed ones in a row.</summary>
    public static float NewRun(int failedRuns) => Delay(1f, 16f, failedRuns);

    private static float Delay(float first, float ceiling, int attempt)
    {
        var full = Math.Min(ceiling, first * MathF.Pow(2f, Math.Max(0, attempt - 1)));
        return full * (0.5f + 0.5f * System.Random.Shared.NextSingle());
    }
}
