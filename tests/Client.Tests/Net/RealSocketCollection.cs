using Tarn.Tests.Shared;

namespace Tarn.Client.Tests.Net;

/// <summary>
/// The few client tests that need the development server over real sockets. They step frames to a
/// generous wall-clock deadline (never sleeping) and run alone: a real server and its client threads
/// compete for the machine with every test beside them, and the deadline is wall time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealSocketCollection
{
    public const string Name = "Real sockets";

    public static void StepUntil(NetEngine engine, Func<bool> condition, int seconds = 60) =>
        WallClockFrames.StepUntil(engine.Host, () => engine.Step(), condition, seconds);
}
