using Quarnel;
using TarnEngine;
using VeskFramework;

namespace TarnDemo;

/// <summary>
/// Loads the image-effect shaders and the demo's post-effect profile, and adds the profile to the scene's
/// configuration, where the script facade finds it by name.
/// </summary>
public sealed class DemoPostFx : ScriptBehaviour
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
        if (profile is null)
            return;
        var config = SceneConfig.Find();
        if (config == null)
            Debug.LogWarning($"Demo post effects: no scene configuration to take the profile {profileName}");
        else if (config.GetPostFxProfile(profileName) is null)
            config.PostFxProfiles.Add(new PostFxProfile { name = profileName, profile = profile });
    }
}
