namespace Tarn.Client.Tests.Script;

/// <summary>
/// Tests that flip the start-up switches scripts read by name (<c>GameConst.IsPublishVersion</c>,
/// <c>GameConst.CurLogLevel</c>) run alone: those are public static fields, which cannot forward to
/// a world, so a flip would reach every test running beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptSwitchCollection
{
    public const string Name = "Script switches";
}
