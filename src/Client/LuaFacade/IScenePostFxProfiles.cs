namespace LuaFacade;

/// <summary>The named post-effect profiles of the current scene's configuration.</summary>
public interface IScenePostFxProfiles
{
    /// <summary>The profile of that name; none when the scene has no configuration or no such profile.</summary>
    PostEffectProfile? GetPostFxProfile(string name);
}
