namespace TarnEngine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws; clones share it.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] public Mesh? sharedMesh { get; set; }
}
