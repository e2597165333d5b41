/*
 * Files debug objects under one container per "bigType/smallType" key, with containers and counts
 * held in the current client world's ToolsState. SetParent gets the container from GetParent,
 * raises the count and writes it into the container's name; RemoveFromParent destroys the object,
 * lowers the count and renames the container again. KObjectDebugger registers its holders through
 * SetParent.
 */
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// Groups debug scene objects in a two-level tree ("__Big__" root, one container per small type named
/// with its live count) so the hierarchy shows how many objects of each kind are alive.
/// </summary>
public static class KDebuggerObjectTool
{
    private static Dictionary<string, Transform> Parents => ToolsState.Current.DebugParents;
    private static Dictionary<string, int> Counts => ToolsState.Current.DebugCounts;

    public static string GetUri(string bigType, string smallType) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", bigType, smallType);

    public static string GetNameWithCount(string smallType, int count) => string.Format(CultureInfo.InvariantCulture, "{0}({1})", smallType, count);

    public static int GetCount(string bigType, string smallType) => Counts.GetValueOrDefault(GetUri(bigType, smallType));

    /// <summary>
    /// Returns the cached container unless it is missing or compares equal to null; then a new one
    /// is built and overwrites the entry. The count lives in its own dictionary, so it carries over
    /// to the new container.
    /// </summary>
    public static Transform GetParent(string bigType, string smallType)
    {
        string uri = GetUri(bigType, smallType);
        if (Parents.TryGetValue(uri, out var parent) && parent != null)
            return parent;
        string rootName = string.Format(CultureInfo.InvariantCulture, "__{0}__", bigType);
        var root = SceneObject.Find(rootName) ?? new SceneObject(rootName);
        TarnEngine.Object.DontDestroyOnLoad(root);
        root.transform.SetAsFirstSibling();
        var container = new SceneObject(smallType);
        KTool.SetChild(container, root);
        Parents[uri] = container.transform;
        return container.transform;
    }

    public static void SetParent(string bigType, string smallType, SceneObject obj)
    {
        var container = GetParent(bigType, smallType);
        string uri = GetUri(bigType, smallType);
        // An unseen key counts from 0, so the first object of type "Foo" names its container
        // "Foo(1)". The count is stored before the move, so a failed move still counts.
        int count = Counts.GetValueOrDefault(uri) + 1;
        Counts[uri] = count;
        try
        {
            KTool.SetChild(obj, container.sceneObject);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A debug object that cannot be re-parented is only counted.
        }
        container.sceneObject.name = GetNameWithCount(smallType, count);
    }

    public static void RemoveFromParent(string bigType, string smallType, SceneObject? obj)
    {
        if (KBehaviour.IsApplicationQuited)
            return;
        if (obj != null)
            TarnEngine.Object.Destroy(obj);
        // The object is already destroyed by now, even when its key was never counted.
        string uri = GetUri(bigType, smallType);
        if (!Counts.TryGetValue(uri, out int count))
            return;
        Counts[uri] = --count;
        // Looks the container up directly because GetParent would create one just to rename it.
        if (Parents.TryGetValue(uri, out var container) && container != null)
            container.sceneObject.name = GetNameWithCount(smallType, count);
    }

    /// <summary>Forgets every container (tests start each engine afresh).</summary>
    public static void Reset()
    {
        // Only the dictionaries are emptied; no scene object is destroyed here.
        Parents.Clear();
        Counts.Clear();
    }
}
