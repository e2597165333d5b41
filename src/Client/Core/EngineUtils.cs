using TarnEngine;

namespace Quarnel;

/// <summary>Null-safe destroy, bundle-relative asset paths and a search up the parent chain.</summary>
public static class EngineUtils
{
    public static readonly string[] bundlePrefixToRemove = ["Assets/BundleResources/", "Assets/"];

    /// <summary>Destroys an engine object that still exists at the end of the frame; anything else is ignored.</summary>
    public static void Destroy(object? obj)
    {
        if (obj is TarnEngine.Object o && o) TarnEngine.Object.Destroy(o);
    }

    /// <summary>The path without the first matching prefix (case-sensitive), else unchanged.</summary>
    public static string StripAssetPrefixForBundle(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        foreach (string prefix in bundlePrefixToRemove)
        {
            if (assetPath.StartsWith(prefix, StringComparison.Ordinal)) return assetPath[prefix.Length..];
        }
        return assetPath;
    }

    /// <summary>The first T on the object (with <paramref name="includeSelf"/>) or its ancestors.</summary>
    public static T? GetComponentInParent<T>(SceneObject go, bool withNonActive, bool includeSelf) where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        Transform? start = includeSelf ? go.transform : go.transform.parent;
        if (start == null) return null;
        if (!withNonActive && !start.sceneObject.activeInHierarchy) return null;
        for (Transform? t = start; t != null; t = t.parent)
        {
            T? found = t.sceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }
}
