using TarnEngine;

namespace Quarnel.UI;

/// <summary>A progress circle, swept from the top one way or symmetrically both ways.</summary>
public class UIProgressCircle : UIMaterialProgressBase
{

    [SerializeField]
    public bool IsSymmetry { get; set; }

    protected override Shader? GetProgressShader() => S.progressCircleShader ??= Shader.Find("VeskShader/UI/ProgressCircle");

    protected override void UpdateProgressType()
    {
        if (ProgressMaterial is { } mat)
            UIProgressBar.Switch(mat, "IS_SYMMETRY", IsSymmetry);
    }

    private static CircleShaderState S => Quarnel.ClientWorld.Current.Get(static () => new CircleShaderState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class CircleShaderState
    {
        public Shader? progressCircleShader;
    }
}
