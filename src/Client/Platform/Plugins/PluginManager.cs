using TarnEngine;
using VeskFramework;

namespace KrelSDK;

/// <summary>Marks the application root, where strategies put the components their platform packages need.</summary>
public sealed class PluginManager : SingletonManagerBehaviour<PluginManager>
{
    public static SceneObject GetRoot() => Instance.sceneObject;
}
