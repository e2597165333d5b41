using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>Base of a single service component on the application root object; a destroyed one is re-created on the next read.</summary>
public abstract class SingletonManagerBehaviour<T> : ScriptBehaviour where T : Component
{
    /// <summary>The current client world's component.</summary>
    public static T Instance
    {
        get
        {
            var slot = SingletonSlot<T>.Current;
            if (slot.Value == null)
            {
                SceneObject root = SingletonRoot.Object;
                slot.Value = root.GetComponent<T>() ?? root.AddComponent<T>();
            }
            return slot.Value;
        }
    }
}
