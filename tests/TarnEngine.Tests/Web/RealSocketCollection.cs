using Tarn.Tests.Shared;

namespace TarnEngine.Tests.Web;

/// <summary>
/// The few tests that talk to the development server over real sockets. They step frames to a
/// generous wall-clock deadline (never sleeping), and run alone because they start an engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealSocketCollection
{
    public const string Name = "Real sockets";

    public static void StepUntil(Kernel.TestEngine engine, Func<bool> condition, int seconds = 60) =>
        WallClockFrames.StepUntil(engine.Host, () => engine.Step(), condition, seconds);
}
