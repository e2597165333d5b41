using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Switches two lists of renderers by the distance from the main camera: the detailed level near, the
/// coarse level farther, nothing beyond. It checks at most every 0.3 s and touches the renderers only when
/// the level changes, so renderers switched by other code stay as they are until then.
/// </summary>
public sealed class DistLODGroup : ScriptBehaviour
{
    private const float CheckInterval = 0.3f;

    private int curLodIndex = -1;
    private float lastCheckTime;

    /// <summary>The detailed level.</summary>
    [SerializeField] public Renderer?[] LOD0Renderers { get; set; } = new Renderer?[2];

    /// <summary>The coarse level; entry i is the twin of entry i of <see cref="LOD0Renderers"/>.</summary>
    [SerializeField] public Renderer?[] LOD1Renderers { get; set; } = new Renderer?[2];

    /// <summary>Distance below which the detailed level shows.</summary>
    [SerializeField] public float LOD0Distance { get; set; } = 30f;

    /// <summary>Distance below which the coarse level shows.</summary>
    [SerializeField] public float LOD1Distance { get; set; } = 50f;

    /// <summary>The level last applied: 0 detailed, 1 coarse, 2 none, −1 not yet.</summary>
    public int CurrentLod => curLodIndex;

    /// <summary>The rig's main camera when the camera manager has a rig, otherwise the engine's main camera.</summary>
    public static Camera? GetMainCamera()
    {
        if (VeskCameraManager.CameraGrp is { } rig)
            return rig.MainCamera is { } cam && cam != null ? cam : null;
        return Camera.main;
    }

    protected override void Awake()
    {
        curLodIndex = -1;
        SetRenderersLod(0);
        lastCheckTime = Time.time;
        SetupLightmapSettings();
    }

    protected override void Update()
    {
        float now = Time.time;
        if (now - lastCheckTime > CheckInterval)
        {
            ApplyLod();
            lastCheckTime = now;
        }
    }

    public void ApplyLod()
    {
        if (GetMainCamera() is not { } cam)
            return;
        float d2 = (transform.position - cam.transform.position).sqrMagnitude;
        int level = d2 < LOD0Distance * LOD0Distance ? 0 : d2 < LOD1Distance * LOD1Distance ? 1 : 2;
        SetRenderersLod(level);
    }

    public void SetRenderersLod(int lodIndex)
    {
        if (lodIndex == curLodIndex)
            return;
        curLodIndex = lodIndex;
        foreach (var r in LOD0Renderers)
        {
            if (r != null)
                r.enabled = lodIndex <= 0;
        }
        foreach (var r in LOD1Renderers)
        {
            if (r != null)
                r.enabled = lodIndex == 1;
        }
    }

    /// <summary>Gives each coarse renderer the lightmap slot and placement of its detailed twin.</summary>
    public void SetupLightmapSettings()
    {
        for (int i = 0; i < LOD1Renderers.Length && i < LOD0Renderers.Length; i++)
        {
            var near = LOD0Renderers[i];
            var far = LOD1Renderers[i];
            if (near == null || far == null || near.GetComponent<RendererLightMapSetting>() is not { } source || source == null)
                continue;
            var copy = far.GetComponent<RendererLightMapSetting>();
            if (copy == null)
                copy = far.sceneObject.AddComponent<RendererLightMapSetting>();
            copy.lightmapIndex = source.lightmapIndex;
            copy.lightmapScaleOffset = source.lightmapScaleOffset;
            copy.LoadSettings();
        }
    }
}
