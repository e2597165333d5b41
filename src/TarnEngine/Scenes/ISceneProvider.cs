namespace TarnEngine;

/// <summary>
/// A source of named scenes (for example scene files in bundles), registered with
/// <see cref="SceneManager.RegisterSceneProvider"/>.
/// </summary>
public interface ISceneProvider
{
    bool HasScene(string sceneName);

    /// <summary>
    /// Starts reading what <see cref="BuildScene"/> needs; the operation reports progress and is done
    /// when building can happen. Null when nothing needs reading first.
    /// </summary>
    AsyncOperation? PrepareScene(string sceneName);

    /// <summary>Creates the scene's objects. New objects land in <paramref name="target"/> during this call.</summary>
    void BuildScene(string sceneName, Scene target);
}
