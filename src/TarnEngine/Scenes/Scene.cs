/*
 * Wraps an integer handle that stands for a scene and looks its state up through
 * SceneManager.DataOf on each read, so copies of the struct see the same current state and
 * equality is equality of handles. A handle with no entry there reads as an empty name, false,
 * zero or no roots.
 */
namespace TarnEngine;

/// <summary>A handle to a scene. The default value is an invalid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle)
    {
        this.handle = handle;
    }

    public int handle { get; }

    private SceneData? data => SceneManager.DataOf(handle);

    public string name => data?.name ?? string.Empty;

    public bool isLoaded => data?.isLoaded ?? false;

    public int rootCount => data?.roots.Count ?? 0;

    /// <summary>
    /// The pattern fails on null data as well, so an unknown handle and an unloaded scene both give
    /// false.
    /// </summary>
    public bool IsValid() => data is { isLoaded: true };

    public SceneObject[] GetRootSceneObjects() => data is { } d ? [.. d.roots] : [];

    /// <summary>Fills <paramref name="rootObjects"/> (after clearing it) without allocating.</summary>
    public void GetRootSceneObjects(List<SceneObject> rootObjects)
    {
        ArgumentNullException.ThrowIfNull(rootObjects);
        rootObjects.Clear();
        if (data is { } d)
            rootObjects.AddRange(d.roots);
    }

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public override string ToString() => name;
}
