/*
 * Carries the values that PackageFiles.PatchVersion writes as the record's one data row; strings
 * start empty rather than null, and a tab or line break in one makes that writer throw.
 */
namespace Tarn.ContentBuilder;

/// <summary>The values of one version record.</summary>
internal sealed record PatchVersionRecord
{
    public int Rvn { get; init; }
    public int LuaRvn { get; init; }
    public int EngineRvn { get; init; } = 1;
    public string Download { get; init; } = "";
    public string SpMark { get; init; } = "";
    public string HeadMark { get; init; } = "";
    public string Postfix { get; init; } = "";
    public string VersionPath { get; init; } = "";
    public int MinEngineRvn { get; init; } = 1;
    public int PatchCompressed { get; init; }
    public int BaseRvn { get; init; } = 1;
}
