namespace TarnEngine.Tests.Web;

/// <summary>
/// The few tests that talk to the development server over real sockets. They step frames to a
/// generous wall-clock deadline (never sleeping), and run alone because they start an engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealSocketCollection
{
    public const string Name = "Real sockets";

    /// <summary>Steps frames until the condition holds, or fails once the wall-clock deadline passes.</summary>
    public static void StepUntil(Kernel.TestEngine engine, Func<bool> condition, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold within " + seconds + " s");
            engine.Step();
            // Gives the transfer's pool thread the core when the machine has only one.
            Thread.Yield();
        }
    }
}
