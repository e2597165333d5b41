using LuaFacade;
using Quarnel;
using TarnEngine;

namespace TarnDemo;

/// <summary>
/// Loads the image-effect shaders and the demo's post-effect profile, and answers the profile by name
/// to the script facade while the scene has no configuration of its own to do it.
/// </summary>
public sealed class DemoPostFx : ScriptBehaviour, IScenePostFxProfiles
{
    private static readonly string[] Shaders =
    [
        "shaders/imagefx_uber.shader.k", "shaders/imagefx_bloom.shader.k", "shaders/imagefx_depth_of_field.shader.k",
        "shaders/imagefx_lut_blend.shader.k", "shaders/imagefx_radial_blur.shader.k", "shaders/imagefx_tilt_shift.shader.k",
        "shaders/imagefx_gaussian_blur.shader.k", "shaders/render_depth.shader.k",
    ];

    [SerializeField]
    public string profilePath { get; set; } = "";

    [SerializeField]
    public string profileName { get; set; } = "demo";

    private PostEffectProfile? profile;

    protected override void Awake()
    {
        foreach (var path in Shaders)
        {
            var loader = LoaderFactory.LoadShader(path, LoaderMode.Sync, null);
            if (!loader.IsSuccess)
                Debug.LogWarning($"Demo post effects: the shader {path} did not load");
        }
        if (profilePath.Length > 0)
        {
            var loader = LoaderFactory.LoadFile(profilePath, LoaderMode.Sync, null);
            if (loader.Asset is TextAsset text)
                profile = PostEffectProfile.FromJson(text.text);
            else
                Debug.LogWarning($"Demo post effects: the profile {profilePath} did not load");
        }
        ImageEffectManager.sceneProfiles ??= this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ImageEffectManager.sceneProfiles, this))
            ImageEffectManager.sceneProfiles = null;
    }

    public PostEffectProfile? GetPostFxProfile(string name) => name == profileName ? profile?.Clone() : null;
}
