/*
 * Answers profile lookups through one shared, stateless instance that passes each name on to the
 * scene configuration.
 */
using VeskFramework;

namespace LuaFacade;

/// <summary>The named post-effect profiles of the current scene's configuration.</summary>
public sealed class SceneConfigPostFxProfiles : IScenePostFxProfiles
{
    public static readonly SceneConfigPostFxProfiles Instance = new();

    private SceneConfigPostFxProfiles()
    {
    }

    public PostEffectProfile? GetPostFxProfile(string name)
    {
        // Found anew on each call, so a scene change needs no reset.
        var config = SceneConfig.Find();
        return config != null ? config.GetPostFxProfile(name) : null;
    }
}
