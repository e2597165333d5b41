/*
 * Supplies the bar's shader and turns two flags into its keywords; the base's Awake calls
 * GetProgressShader first and UpdateProgressType last.
 */
using TarnEngine;

namespace Quarnel.UI;

/// <summary>A straight progress bar, horizontal or vertical, filling from either end.</summary>
public class UIProgressBar : UIMaterialProgressBase
{

    [SerializeField]
    public bool IsVertical { get; set; }

    [SerializeField]
    public bool IsReverse { get; set; }

    /// <summary>
    /// A failed lookup stays null, so the next call searches again.
    /// </summary>
    protected override Shader? GetProgressShader() => S.progressBarShader ??= Shader.Find("VeskShader/UI/ProgressBar");

    /// <summary>
    /// Flags changed after Awake take effect only once this runs again.
    /// </summary>
    protected override void UpdateProgressType()
    {
        if (ProgressMaterial is not { } mat)
            return;
        Switch(mat, "_ISVERTICAL_ON", IsVertical);
        Switch(mat, "_ISREVERSE_ON", IsReverse);
    }

    internal static void Switch(Material mat, string keyword, bool on)
    {
        // Off is set too, since the base's Awake keeps a material already using the shader,
        // keywords included.
        if (on)
            mat.EnableKeyword(keyword);
        else
            mat.DisableKeyword(keyword);
    }

    private static BarShaderState S => Quarnel.ClientWorld.Current.Get(static () => new BarShaderState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class BarShaderState
    {
        public Shader? progressBarShader;
    }
}
