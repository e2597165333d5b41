namespace Tarn.Platform.Cutscenes;

/// <summary>Where a <see cref="Cutscene"/> is in its life.</summary>
public enum CutsceneState
{
    Inactive = 0,
    Playing = 1,
    Finished = 2,
}
