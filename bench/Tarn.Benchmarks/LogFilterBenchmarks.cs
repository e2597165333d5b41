using BenchmarkDotNet.Attributes;
using LuaEngine;

namespace Tarn.Benchmarks;

/// <summary>
/// Messages below the log level: a comparison, no formatting, no allocation. The baseline is the caller
/// guarding the call with the level comparison itself, the least a dropped message can cost.
/// </summary>
[MemoryDiagnoser]
public class LogFilterBenchmarks
{
    private readonly int frame = 42;
    private readonly float hp = 12.5f;

    [GlobalSetup]
    public void Setup() => GameConst.CurLogLevel = Debug.LOG_LEVEL_RELEASE;

    [Benchmark(Baseline = true)]
    public void CallerGuardDropped()
    {
        if (GameConst.CurLogLevel <= Debug.LOG_LEVEL_LOG)
            Debug.Log($"frame {frame} hp {hp:F1}");
    }

    [Benchmark]
    public void InterpolatedDropped() => Debug.Log($"frame {frame} hp {hp:F1}");

    [Benchmark]
    public void GenericFormatDropped() => Debug.LogWarningFormat("frame {0} hp {1}", frame, hp);

    [Benchmark]
    public void CatDropped() => Debug.LogErrorCat("frame ", frame, " hp ", hp);
}
