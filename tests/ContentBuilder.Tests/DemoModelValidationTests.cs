/*
 * Collects the .glb and .gltf files under the content folder and hands them to one run of a Node
 * script. It passes when the process exits with zero and its output reports zero errors once per
 * model.
 */
using System.Diagnostics;

namespace Tarn.ContentBuilder.Tests;

/// <summary>The demo's own models pass the Khronos glTF validator (scripts/setup.sh installs it under tools/).</summary>
public sealed class DemoModelValidationTests
{
    [Fact]
    public async Task Every_demo_model_is_valid_glTF()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarn.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        var script = Path.Combine(root.FullName, "tools", "gltf-validator", "validate.mjs");
        Assert.True(Directory.Exists(Path.Combine(root.FullName, "tools", "gltf-validator", "node_modules", "gltf-validator")),
            "the glTF validator is not installed: run scripts/setup.sh");
        // The pattern also matches other extensions, such as .glsl, so the exact endings are
        // checked afterwards.
        var models = Directory.EnumerateFiles(Path.Combine(root.FullName, "content"), "*.gl*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".glb", StringComparison.Ordinal) || f.EndsWith(".gltf", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(models);

        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var m in models)
            start.ArgumentList.Add(m);
        using var process = Process.Start(start)!;
        // Both pipes are drained at once, so a full stderr can't stall the child.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, stdout + await stderr);
        // Matching the counts shows that no model was passed over. The colon and space keep "10
        // errors" from counting as "0 errors".
        Assert.Equal(models.Count, stdout.Split('\n').Count(l => l.Contains(": 0 errors", StringComparison.Ordinal)));
    }
}
