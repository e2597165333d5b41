using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Installs a scene's baked lightmaps into the engine's global lightmap table when it is enabled in
/// play; templates and scene files do not carry that table with them. The base replaces the whole table
/// and leaves it installed when disabled; installers that share one table override the three operations.
/// </summary>
public class SceneLightMapSetting : ScriptBehaviour
{
    /// <summary>The lightmap colour textures by local index; none or empty installs nothing.</summary>
    [SerializeField] public Texture?[]? lightmapLight { get; set; }

    /// <summary>The matching directional textures; at least as long as <see cref="lightmapLight"/>, entries may be none.</summary>
    [SerializeField] public Texture?[]? lightmapDir { get; set; }

    [SerializeField] public LightmapsMode mode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>Set once textures have been installed; subclasses release only then.</summary>
    protected bool needReleaseLightmap { get; set; }

    /// <summary>The global slot of a local lightmap index.</summary>
    public virtual int GetGlobalIndex(int i) => i;

    /// <summary>Applies the mode, then replaces the global table with one entry per colour texture.</summary>
    public virtual void LoadSettings()
    {
        LightmapSettings.lightmapsMode = mode;
        if (lightmapLight is not { Length: > 0 } light)
            return;
        needReleaseLightmap = true;
        var table = new LightmapData[light.Length];
        for (var i = 0; i < light.Length; i++)
        {
            table[i] = new LightmapData
            {
                lightmapColor = light[i],
                lightmapDir = lightmapDir is { } dir && i < dir.Length ? dir[i] : null,
            };
        }
        LightmapSettings.lightmaps = table;
    }

    public virtual void ReleaseLightmap()
    {
    }

    protected override void OnEnable()
    {
        if (Application.isPlaying)
            LoadSettings();
    }

    protected override void OnDisable() => ReleaseLightmap();
}
