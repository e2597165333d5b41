using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// A progress display drawn by a shader on an ordinary image: the image gets a material of the kind's
/// shader, and the component drives its "_Progress" and "_UVRect" (the sprite's rectangle in its texture,
/// so an atlas sprite can be cut by progress). The kinds choose the shader and its keywords.
/// </summary>
[LuaClass]
public class UIMaterialProgressBase : ScriptBehaviour
{
    private static readonly int ProgressID = Shader.PropertyToID("_Progress");
    private static readonly int UVRectId = Shader.PropertyToID("_UVRect");
    private static readonly Vector4 defaultUV = new(0f, 0f, 1f, 1f);

    private Image? relativeImage;
    private Tween durTweener;

    [LuaIgnore]
    [SerializeField]
    public float Progress { get; set; } = 1f;

    /// <summary>After each change the image's material is marked dirty, so masks rebuild their copy of it.</summary>
    [SerializeField]
    public bool NeedMaskable { get; set; }

    protected override void Awake()
    {
        if (relativeImage == null)
            relativeImage = GetComponent<Image>();
        var shader = GetProgressShader();
        if (relativeImage == null || shader == null)
            return;
        if (relativeImage.material is not { } current || current.shader != shader)
            relativeImage.material = new Material(shader);
        SetProgress(Progress);
        UpdateImageUV();
        UpdateProgressType();
    }

    protected override void OnDisable() => KillTween();

    /// <summary>The shader of this kind of display; none in the base.</summary>
    protected virtual Shader? GetProgressShader() => null;

    /// <summary>Switches the kind's keywords on the image's material.</summary>
    protected virtual void UpdateProgressType()
    {
    }

    /// <summary>The image's material, when there is an image.</summary>
    protected Material? ProgressMaterial => relativeImage != null ? relativeImage.material : null;

    public void SetProgress(float value)
    {
        KillTween();
        ApplyProgress(value);
    }

    public void SetProgressWithUVUpdate(float value)
    {
        UpdateImageUV();
        SetProgress(value);
    }

    public float GetProgress() => Progress;

    /// <summary>Tweens the progress linearly; a negative start means the current progress.</summary>
    private Action<float>? applyProgress;

    public void SetProgressDuration(float start, float end, float duration)
    {
        KillTween();
        if (start < 0f)
            start = Progress;
        // The bound method is kept: a bar restarted on a timer makes no delegate each time.
        applyProgress ??= ApplyProgress;
        durTweener = Tweens.Value(start, end, duration, applyProgress).SetEase(Ease.Linear).SetTarget(this);
    }

    public void UpdateImageUV()
    {
        if (relativeImage == null)
            return;
        var r = relativeImage.sprite is { } sprite ? Image.GeometryOf(sprite).outerUV : defaultUV;
        var rect = new Vector4(r.x, r.y, r.z - r.x, r.w - r.y);
        if (relativeImage.material is { } mat)
        {
            mat.SetVector(UVRectId, rect);
            UIGrey.GetGreySwitchMaterial(mat)?.SetVector(UVRectId, rect);
        }
        if (NeedMaskable)
            relativeImage.SetMaterialDirty();
    }

    private void ApplyProgress(float value)
    {
        Progress = value;
        if (relativeImage == null)
            return;
        if (relativeImage.material is { } mat)
        {
            mat.SetFloat(ProgressID, value);
            UIGrey.GetGreySwitchMaterial(mat)?.SetFloat(ProgressID, value);
        }
        if (NeedMaskable)
            relativeImage.SetMaterialDirty();
    }

    private void KillTween()
    {
        durTweener.Kill();
        durTweener = default;
    }
}
