/*
 * Finds active objects by tag, walking the root objects of each loaded scene and testing every
 * active transform below them. First stops at the first match, while All fills the caller's list.
 * Both borrow one node list kept per client world, so their walks must not be nested.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>Active scene objects of all loaded scenes that carry a tag, in scene and hierarchy order.</summary>
internal static class TaggedObjects
{

    public static SceneObject? First(string tag)
    {
        for (var s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootSceneObjects())
            {
                // An inactive root makes its whole subtree inactive, so the search below it is
                // skipped.
                if (!root.activeInHierarchy)
                    continue;
                root.GetComponentsInChildren(false, S.Nodes);
                foreach (var node in S.Nodes)
                {
                    if (node.sceneObject.CompareTag(tag))
                    {
                        // Clearing the list being enumerated works only because the return follows
                        // at once; another loop step would throw.
                        S.Nodes.Clear();
                        return node.sceneObject;
                    }
                }
            }
        }
        S.Nodes.Clear();
        return null;
    }

    public static void All(string tag, List<SceneObject> results)
    {
        // Earlier contents of the caller's list are dropped, so a search without a match leaves it
        // empty.
        results.Clear();
        for (var s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootSceneObjects())
            {
                if (!root.activeInHierarchy)
                    continue;
                root.GetComponentsInChildren(false, S.Nodes);
                foreach (var node in S.Nodes)
                {
                    if (node.sceneObject.CompareTag(tag))
                        results.Add(node.sceneObject);
                }
            }
        }
        S.Nodes.Clear();
    }

    private static NodeState S => Quarnel.ClientWorld.Current.Get(static () => new NodeState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class NodeState
    {
        public readonly List<Transform> Nodes = [];
    }
}
