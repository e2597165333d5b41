namespace TarnEngine.Lua.Tests;

/// <summary>
/// Compares generated text with files committed in the source tree. With TARN_UPDATE_GOLDEN=1 the stale
/// files are rewritten and the check still fails, so a run with the variable set never passes.
/// </summary>
public static class GoldenFile
{
    public const string UpdateVariable = "TARN_UPDATE_GOLDEN";

    /// <summary>
    /// Checks each (name, text) against <paramref name="dir"/>; with <paramref name="ownedPattern"/>, files of
    /// that pattern the generator no longer writes count as stale too.
    /// </summary>
    public static void Check(string dir, IReadOnlyCollection<(string Name, string Text)> files, string? ownedPattern = null, bool? update = null)
    {
        update ??= Environment.GetEnvironmentVariable(UpdateVariable) == "1";
        var stale = new List<string>();
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                continue;
            }

            stale.Add(name);
            if (update.Value)
            {
                File.WriteAllText(path, text);
            }
        }

        if (ownedPattern is not null)
        {
            var names = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var orphan in Directory.GetFiles(dir, ownedPattern).Where(p => !names.Contains(Path.GetFileName(p))))
            {
                stale.Add(Path.GetFileName(orphan) + " (no longer generated)");
                if (update.Value)
                {
                    File.Delete(orphan);
                }
            }
        }

        if (update.Value)
        {
            Assert.Fail($"{UpdateVariable} is set: rewrote {stale.Count} file(s) in {dir} ({string.Join(", ", stale)}); review the diff and run again without it");
        }

        Assert.True(stale.Count == 0, $"stale files in {dir}: {string.Join(", ", stale)}; run with {UpdateVariable}=1 and review the diff");
    }

    /// <summary>The source folder of a test project, from its output folder.</summary>
    public static string SourceDir(params string[] parts) =>
        Path.GetFullPath(Path.Combine([AppContext.BaseDirectory, "..", "..", "..", .. parts]));
}
