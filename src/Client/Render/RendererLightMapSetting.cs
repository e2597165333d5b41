using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Puts back one renderer's lightmap slot and scale-offset, which templates do not carry, when it wakes in play.</summary>
public sealed class RendererLightMapSetting : ScriptBehaviour
{
    /// <summary>The renderer's slot in the global lightmap table.</summary>
    [SerializeField] public int lightmapIndex { get; set; } = -1;

    /// <summary>x, y scale; z, w offset.</summary>
    [SerializeField] public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    public static bool IsLightMapGo(SceneObject? go) => go != null && go.GetComponent<Renderer>() != null;

    public void LoadSettings()
    {
        if (!IsLightMapGo(sceneObject))
            return;
        var renderer = GetComponent<Renderer>()!;
        renderer.lightmapIndex = lightmapIndex;
        renderer.lightmapScaleOffset = lightmapScaleOffset;
    }

    /// <summary>Content preparation: stores the renderer's values, its slot mapped through the scene's installer when one is given.</summary>
    public void SaveSettings(SceneLightMapSetting? setting)
    {
        if (!IsLightMapGo(sceneObject))
            return;
        var renderer = GetComponent<Renderer>()!;
        lightmapIndex = setting != null ? setting.GetGlobalIndex(renderer.lightmapIndex) : renderer.lightmapIndex;
        lightmapScaleOffset = renderer.lightmapScaleOffset;
    }

    /// <summary>Content preparation: stores the renderer's slot and scale-offset unchanged.</summary>
    public void SetSettings(Renderer? renderer)
    {
        if (renderer == null)
            return;
        lightmapIndex = renderer.lightmapIndex;
        lightmapScaleOffset = renderer.lightmapScaleOffset;
    }

    protected override void Awake()
    {
        if (Application.isPlaying)
            LoadSettings();
    }
}
