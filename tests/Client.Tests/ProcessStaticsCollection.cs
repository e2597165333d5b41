namespace Tarn.Client.Tests;

/// <summary>
/// Tests that set the public static fields scripts read and write by name run alone: those fields
/// cannot forward to a client world, so a test's value would reach every test beside it. They are
/// the weather object (<c>WeatherSystem.weatherResObj</c>), the effect time-scale table
/// (<c>EffectFactory.scaleEffectDict</c>), the emoji index (<c>EmojiText.EmojiIndex</c>), and the
/// script call counter, a process-wide measuring seam of the script runtime. The model appearance
/// tests join them because shaders are found by name among every shader the process loaded, the
/// newest first: a test beside them parsing a shader of the same name would be found in theirs' place, and a test
/// that removes every shader of a name to see the client without it would take theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
    public const string Name = "Process-wide client statics";
}
