using Quarnel;
using TarnEngine;
using VeskFramework;

namespace TarnDemo;

/// <summary>
/// Loads the demo's post-effect profile and adds it to the scene's configuration, where the script facade finds
/// it by name. The image-effect shaders come with the shader bundle the start-up reads.
/// </summary>
public sealed class DemoPostFx : ScriptBehaviour
{
    [SerializeField]
    public string profilePath { get; set; } = "";

    [SerializeField]
    public string profileName { get; set; } = "demo";

    private PostEffectProfile? profile;

    protected override void Awake()
    {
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
