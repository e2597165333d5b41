using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The application root object that single service components live on. The start-up object sets
/// it to its own scene object; until then a kept object named "TessalineGame" is made on demand.
/// </summary>
public static class SingletonRoot
{
    /// <summary>The current client world's root object.</summary>
    public static SceneObject Object
    {
        get
        {
            var slot = SingletonSlot<SceneObject>.Current;
            if (slot.Value == null)
            {
                slot.Value = new SceneObject("TessalineGame");
                TarnEngine.Object.DontDestroyOnLoad(slot.Value);
            }
            return slot.Value;
        }
    }

    /// <summary>Makes <paramref name="root"/> the current world's root object; the start-up object passes its own.</summary>
    public static void Use(SceneObject root) => SingletonSlot<SceneObject>.Current.Value = root;
}
