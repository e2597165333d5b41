using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The application root object that single service components live on. The start-up object sets
/// it to its own scene object; until then a kept object named "TessalineGame" is made on demand.
/// </summary>
public static class SingletonRoot
{
    private static SceneObject? root;

    public static SceneObject Object
    {
        get
        {
            if (root == null)
            {
                root = new SceneObject("TessalineGame");
                TarnEngine.Object.DontDestroyOnLoad(root);
            }
            return root;
        }
        set => root = value;
    }
}
