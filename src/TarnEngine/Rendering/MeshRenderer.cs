/*
 * Reads the mesh through a cached MeshFilter.
 */
namespace TarnEngine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal override Mesh? drawMesh
    {
        get
        {
            // Looks the filter up again once it is destroyed or sits on another object.
            if (filter is null || filter.isDestroyed || !ReferenceEquals(filter.owner, owner))
                filter = owner?.GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }
}
