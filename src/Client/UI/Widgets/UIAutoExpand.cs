using System.Collections;
using TarnEngine;
using TarnEngine.UI;
using VeskUtils;

namespace Quarnel.UI;

/// <summary>
/// Makes the images under it pulse one after another through one shared material of the expand shader;
/// each pulse is the shader's work, so a pulse costs no per-frame client work.
/// </summary>
public class UIAutoExpand : ScriptBehaviour
{
    private const string ShaderName = "VeskShader/UI/UIExpand";
    private static readonly int VertexParmasId = Shader.PropertyToID("_VertexParmas");
    private static readonly int TimeOffsetId = Shader.PropertyToID("_TimeOffset");
    private static readonly int TimeScaleId = Shader.PropertyToID("_TimeScale");
    private static readonly int ScaleRatioId = Shader.PropertyToID("_ScaleRatio");

    private Image[] images = [];
    private Vector4[] meshSizes = [];
    private Routine? playingCoroutine;

    [SerializeField]
    public float ScaleDuration { get; set; } = 1f;

    /// <summary>Pause after the last image before the first pulses again.</summary>
    [SerializeField]
    public float CycleInterval { get; set; } = 5f;

    [SerializeField]
    public float ScaleRatio { get; set; } = 0.5f;

    [SerializeField]
    public Canvas? ParentCanvas { get; set; }

    public int currentScaleIdx { get; private set; } = -1;

    /// <summary>The shared pulse material, or null while the expand shader is not loaded.</summary>
    public static Material? SharedMaterial => S.UIExpandMat;

    protected override void Awake()
    {
        if (S.UIExpandMat is null && Shader.Find(ShaderName) is { } shader)
        {
            S.UIExpandMat = new Material(shader) { name = ShaderName };
        }
        if (S.UIExpandMat is null)
            return;
        // Shared by every instance: the one made last sets these for all.
        S.UIExpandMat.SetFloat(TimeScaleId, 1f / ScaleDuration);
        S.UIExpandMat.SetFloat(ScaleRatioId, ScaleRatio);

        if (ParentCanvas is null || !ParentCanvas)
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { } c)
                {
                    ParentCanvas = c;
                    break;
                }
            }
        }
        if (ParentCanvas is null || !ParentCanvas || ParentCanvas.worldCamera is not { } cam)
            return;

        // Awake may run while the activation that woke it is still reaching the children; ask activeSelf instead.
        images = Array.FindAll(GetComponentsInChildren<Image>(true), IsActiveBelow);
        meshSizes = new Vector4[images.Length];
        for (var i = 0; i < images.Length; i++)
        {
            // The centre in the space the shader's vertices come in: a canvas hands a material of its own the
            // pixels its camera draws into, not the canvas's local units.
            var screen = RectTransformUtility.WorldToScreenPoint(cam, images[i].transform.position);
            meshSizes[i] = new Vector4(screen.x, screen.y, 0f, 0f);
        }
    }

    private bool IsActiveBelow(Image image)
    {
        for (Transform? t = image.transform; t is not null && t != transform; t = t.parent)
        {
            if (!t.sceneObject.activeSelf)
                return false;
        }
        return true;
    }

    /// <summary>Gives the pulsing image its own material back and, for a valid index, the pulse to that image.</summary>
    public void StartScaleImage(int idx)
    {
        if (currentScaleIdx >= 0 && currentScaleIdx < images.Length && images[currentScaleIdx] is { } previous && previous)
            previous.material = null;
        if (S.UIExpandMat is null || idx < 0 || idx >= images.Length)
            return;
        currentScaleIdx = idx;
        S.UIExpandMat.SetVector(VertexParmasId, meshSizes[idx]);
        images[idx].material = S.UIExpandMat;
    }

    protected override void OnEnable()
    {
        if (images.Length > 0 && S.UIExpandMat is not null)
            playingCoroutine = StartRoutine(Pulse());
    }

    protected override void OnDisable()
    {
        StopRoutine(playingCoroutine);
        playingCoroutine = null;
    }

    protected override void OnDestroy()
    {
        StartScaleImage(-1);
        StopRoutine(playingCoroutine);
        playingCoroutine = null;
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            for (var i = 0; i < images.Length; i++)
            {
                S.UIExpandMat!.SetFloat(TimeOffsetId, Time.timeSinceLevelLoad);
                StartScaleImage(i);
                yield return Yielders.GetWaitForSeconds(ScaleDuration);
            }
            StartScaleImage(-1);
            yield return Yielders.GetWaitForSeconds(CycleInterval);
        }
    }

    private static ExpandMaterialState S => Quarnel.ClientWorld.Current.Get(static () => new ExpandMaterialState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ExpandMaterialState
    {
        public Material? UIExpandMat;
    }
}
