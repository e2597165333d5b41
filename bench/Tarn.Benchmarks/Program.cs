/*
 * Chooses which benchmark to run from the first command-line argument. Main compares it with a
 * list of flags, and the first branch that matches calls its runner and returns, so one process
 * runs one benchmark. Optional values fall back to a default when absent and are parsed with the
 * invariant culture, so a command line means the same on every machine; text that is not a number
 * throws. When no branch matches, the whole argument list goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Tarn.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // The length is checked first in each branch, so an empty command line never reads
        // args[0].
        if (args.Length > 0 && args[0] == "--audio-cpu")
        {
            // The first value may be fractional and needs a point: "2.5" is two and a half, while
            // the invariant culture takes the comma in "2,5" as a group separator and reads 25.
            AudioCpuBenchmark.Run(
                args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20,
                args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3);
            return;
        }

        // The whole argument is compared, so this does not catch --paired-queries or the other
        // longer flags that begin the same way.
        if (args.Length > 0 && args[0] == "--paired")
        {
            PairedRatio.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return;
        }

        if (args.Length > 0 && args[0] == "--paired-queries")
        {
            QueryPairedRatio.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31);
            return;
        }

        // Both values are required; with fewer, the command falls through to BenchmarkDotNet. Side
        // picks the engine's query only for exactly "rays" or "samples"; other names run a
        // baseline loop, over rays if they start with "rays" and over samples if not.
        if (args.Length > 2 && args[0] == "--query-side")
        {
            QueryPairedRatio.Side(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        if (args.Length > 0 && args[0] == "--paired-ui")
        {
            UI.UiPairedRatio.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 301);
            return;
        }

        if (args.Length > 0 && args[0] == "--bundle-texture")
        {
            BundleTexturePaired.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31);
            return;
        }

        if (args.Length > 0 && args[0] == "--scroll-list")
        {
            UI.ScrollListBenchmarks.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "--scan")
        {
            PatchScanBenchmarks.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return;
        }

        // Only the exact word "window" passes true; anything else, or nothing, passes false.
        if (args.Length > 0 && args[0] == "--world-cross")
        {
            WorldCrossBenchmark.Run(args.Length > 1 && args[1] == "window");
            return;
        }

        if (args.Length > 0 && args[0] == "--particles")
        {
            ParticleBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }

        if (args.Length > 0 && args[0] == "--effects")
        {
            EffectPoolBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31);
            return;
        }

        // The number is frames, which the runner also turns into rounds of 10 with a minimum of 3:
        // 300 gives 30 rounds, 20 gives 3.
        if (args.Length > 0 && args[0] == "--render")
        {
            RenderBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }

        // Needs two values. The last parameter is true unless a fourth argument is exactly
        // "no-record", and that argument is read only when it exists.
        if (args.Length > 2 && args[0] == "--startup-one")
        {
            StartupBenchmark.RunOne(args[1], args[2], args.Length < 4 || args[3] != "no-record");
            return;
        }

        // Absent values are passed as null, leaving the choice to the runner.
        if (args.Length > 0 && args[0] == "--startup")
        {
            StartupBenchmark.Run(args.Length > 1 ? args[1] : null, args.Length > 2 ? args[2] : null);
            return;
        }

        if (args.Length > 0 && args[0] == "--patch-update")
        {
            PatchDownloadRatio.Updates(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
            return;
        }

        if (args.Length > 0 && args[0] == "--patch-download")
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            PatchDownloadRatio.Run(args.Length > 1 ? int.Parse(args[1], invariant) : 5, args.Length > 2 ? int.Parse(args[2], invariant) : 0);
            return;
        }

        // The number is frames per measurement, and Run takes ten: stack off, seven single effects
        // and two combinations.
        if (args.Length > 0 && args[0] == "--postfx")
        {
            PostFxBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
            return;
        }

        // The number is rounds and must be at least 1, since the medians need a value. The default
        // of 21 is odd, so the median is the true middle one.
        if (args.Length > 0 && args[0] == "--postfx-paired")
        {
            PostFxBenchmark.RunPaired(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
            return;
        }

        if (args.Length > 0 && args[0] == "--render-skinned")
        {
            SkinnedRenderBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }

        // A "-" in second place stands for "none", so the third value can be given without it:
        // "--demo-frame 15 - x" passes 15, null and "x".
        if (args.Length > 0 && args[0] == "--demo-frame")
        {
            DemoFrameBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15,
                args.Length > 2 && args[2] != "-" ? args[2] : null, args.Length > 3 ? args[3] : null);
            return;
        }

        // The name is required, and the count of 100 is fixed rather than read from the command
        // line.
        if (args.Length > 1 && args[0] == "--profile")
        {
            PairedRatio.Profile(args[1], 100);
            return;
        }

        if (args.Length > 0 && args[0] == "--account-load")
        {
            AccountLoad.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200,
                args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
            return;
        }

        if (args.Length > 0 && args[0] == "--entity-moves")
        {
            EntityMoveBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300,
                args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 200);
            return;
        }

        if (args.Length > 0 && args[0] == "--paired-animator")
        {
            AnimatorBenchmarks.Paired(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 101);
            return;
        }

        if (args.Length > 0 && args[0] == "--paired-models")
        {
            ModelBenchmarks.Paired(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31);
            return;
        }

        // LoaderCounts returns its report as text, so the printing happens here.
        if (args.Length > 0 && args[0] == "--model-loaders")
        {
            Console.WriteLine(ModelBenchmarks.LoaderCounts());
            return;
        }

        // Reached with no arguments, an unknown flag or a flag that lacks its required values. The
        // arguments go on unchanged, so BenchmarkDotNet's own options such as --filter work, and
        // it looks for benchmark classes such as PhysicsQueryBenchmarks in this assembly.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
