using TarnEngine;

namespace Quarnel.UI;

/// <summary>A progress circle, swept from the top one way or symmetrically both ways.</summary>
public class UIProgressCircle : UIMaterialProgressBase
{
    private static Shader? progressCircleShader;

    [SerializeField]
    public bool IsSymmetry { get; set; }

    protected override Shader? GetProgressShader() => progressCircleShader ??= Shader.Find("VeskShader/UI/ProgressCircle");

    protected override void UpdateProgressType()
    {
        if (ProgressMaterial is { } mat)
            UIProgressBar.Switch(mat, "IS_SYMMETRY", IsSymmetry);
    }
}
