namespace TarnEngine;

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData(int handle, string name)
{
    public readonly int handle = handle;
    public readonly string name = name;
    public readonly List<SceneObject> roots = [];
    public bool isLoaded = true;
}
