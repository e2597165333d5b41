/*
 * Decides, on enabling and at each quality change, whether the water material uses scene depth,
 * then refreshes the depth texture as the surface is about to be drawn. CheckDepth sets the flag
 * and keyword; OnWillRenderObject reads that flag and the ground mask, filters the camera and
 * assigns the texture. A second flag, shared by the water surfaces of one client world, blocks
 * nested depth passes.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Feeds a water surface's own material the depth of the scene below it as "_DepthMap", with the
/// depth-alpha keyword, for the main scene camera, from quality level 2.
/// </summary>
public sealed class WaterDepth : ScriptBehaviour
{
    private const string Keyword = "_USEDEPTHALPHA_ON";
    private static readonly int _DepthMap = Shader.PropertyToID("_DepthMap");

    private bool isDepthEnabled;
    private int layerMask;
    private Renderer? depthRenderer;
    private GameQualityChangedEvent? onQualityChanged;

    internal bool depthEnabled => isDepthEnabled;

    protected override void Awake() => depthRenderer = GetComponent<Renderer>();

    protected override void OnEnable()
    {
        CheckDepth();
        // The & 31 keeps the shift within an int's 32 bits; layer 8, for example, gives the mask
        // 256.
        layerMask = 1 << (LayerMask.NameToLayer("Ground") & 31);
        onQualityChanged ??= OnQualityChanged;
        GameQualitySettings.gameQualityChanged += onQualityChanged;
    }

    protected override void OnDisable()
    {
        isDepthEnabled = false;
        if (depthRenderer != null && depthRenderer.material is { } m)
            m.DisableKeyword(Keyword);
        // The event is static, so a handler left on it would keep this component reachable and
        // still be called.
        if (onQualityChanged is not null)
            GameQualitySettings.gameQualityChanged -= onQualityChanged;
    }

    private void OnQualityChanged(int newLevel, int oldLevel) => CheckDepth();

    private void CheckDepth()
    {
        // Starting from off means each early return below leaves depth updates off.
        isDepthEnabled = false;
        if (GetComponent<Renderer>() is not { } rd || rd.material is not { } m)
            return;
        if (!CustomDepthGen.SupportDepthGen())
        {
            m.DisableKeyword(Keyword);
            return;
        }
        if (GameQualitySettings.qualityLevel >= 2)
        {
            isDepthEnabled = true;
            m.EnableKeyword(Keyword);
        }
    }

    protected override void OnWillRenderObject()
    {
        if (!isDepthEnabled || S.s_IsGettingDepth)
            return;
        var cam = Camera.current;
        if (cam == null || (cam.cullingMask & layerMask) == 0)
            return;
        var name = cam.sceneObject.name;
        // A camera passes if it is the main one or bears either name; draws for others leave the
        // material's texture as it was.
        if (cam != Camera.main && name != "MainCamera" && name != "SceneCamera")
            return;
        S.s_IsGettingDepth = true;
        try
        {
            if (depthRenderer != null && depthRenderer.material is { } m)
            {
                var depth = AppEngine.EngineInstance != null ? CustomDepthGen.GetDepth(cam, DepthTag.Ground) : CustomDepthGen.GetDepth(cam, layerMask);
                m.SetTexture(_DepthMap, depth);
            }
        }
        finally
        {
            // Reset even when GetDepth throws, since a flag left set would stop depth updates for
            // every water surface of this client world.
            S.s_IsGettingDepth = false;
        }
    }

    private static DepthState S => Quarnel.ClientWorld.Current.Get(static () => new DepthState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DepthState
    {
        public bool s_IsGettingDepth;
    }
}
