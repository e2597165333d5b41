using TarnEngine;

namespace VeskFramework;

/// <summary>Base of a single service component on the application root object; a destroyed one is re-created on the next read.</summary>
public abstract class SingletonManagerBehaviour<T> : ScriptBehaviour where T : Component
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                SceneObject root = SingletonRoot.Object;
                instance = root.GetComponent<T>() ?? root.AddComponent<T>();
            }
            return instance;
        }
    }
}
