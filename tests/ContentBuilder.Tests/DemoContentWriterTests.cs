/*
 * Runs the Python content tools as child processes and compares what they say or write with the
 * repository. FindRoot locates the checkout from the test binaries, and Python returns the exit
 * code with the combined output, which becomes the failure message. The writers run into a scratch
 * folder, so the committed files are only read.
 */
using System.Diagnostics;

namespace Tarn.ContentBuilder.Tests;

/// <summary>
/// The demo's generated files are committed; the writers under tools/democontent must still give
/// them byte for byte, and every content JSON file keeps the layout they write (python3 and sox come
/// from scripts/setup.sh).
/// </summary>
public sealed class DemoContentWriterTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs until a folder holds Tarn.slnx; past the drive's root, Parent is null and the
        // lookup throws below.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarn.slnx")))
            root = root.Parent;
        return root?.FullName ?? throw new DirectoryNotFoundException("The repository root was not found above the test binaries.");
    }

    private static async Task<(int Code, string Output)> Python(params string[] args)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited: if one pipe filled up unread, the child
        // would block and neither read would finish.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, stdout + await stderr);
    }

    [Fact]
    public async Task Rerunning_the_writers_gives_the_committed_files()
    {
        var scratch = Directory.CreateTempSubdirectory("tarn-democontent-");
        try
        {
            var (code, output) = await Python(Path.Combine(Root, "tools", "democontent", "make-demo-content.py"), "--out", scratch.FullName);
            Assert.True(code == 0, output);
            var written = Directory.EnumerateFiles(scratch.FullName, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(scratch.FullName, f)).Order(StringComparer.Ordinal).ToList();
            // Guards the comparison below, which an empty output folder would pass.
            Assert.Contains(Path.Combine("content", "Audios", "SFX", "click.ogg"), written);
            // Scratch paths mirror the repository's, so one relative path finds both copies. The
            // check goes from written to committed, so a committed file that no writer produces is
            // not reported.
            var differ = written.Where(rel =>
            {
                var committed = Path.Combine(Root, rel);
                return !File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(scratch.FullName, rel)));
            }).ToList();
            Assert.True(differ.Count == 0, "written differently from the committed file (or not committed): " + string.Join(", ", differ));
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Every_content_json_file_keeps_its_number_arrays_on_one_line()
    {
        var (code, output) = await Python(Path.Combine(Root, "tools", "democontent", "json_layout.py"), "--check");
        Assert.True(code == 0, output + "(tools/democontent/json_layout.py lays them out)");
    }
}
