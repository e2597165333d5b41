using TarnEngine;

namespace VeskFramework;

/// <summary>Active scene objects of all loaded scenes that carry a tag, in scene and hierarchy order.</summary>
internal static class TaggedObjects
{
    private static readonly List<Transform> Nodes = [];

    public static SceneObject? First(string tag)
    {
        for (var s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootSceneObjects())
            {
                if (!root.activeInHierarchy)
                    continue;
                root.GetComponentsInChildren(false, Nodes);
                foreach (var node in Nodes)
                {
                    if (node.sceneObject.CompareTag(tag))
                    {
                        Nodes.Clear();
                        return node.sceneObject;
                    }
                }
            }
        }
        Nodes.Clear();
        return null;
    }

    public static void All(string tag, List<SceneObject> results)
    {
        results.Clear();
        for (var s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootSceneObjects())
            {
                if (!root.activeInHierarchy)
                    continue;
                root.GetComponentsInChildren(false, Nodes);
                foreach (var node in Nodes)
                {
                    if (node.sceneObject.CompareTag(tag))
                        results.Add(node.sceneObject);
                }
            }
        }
        Nodes.Clear();
    }
}
