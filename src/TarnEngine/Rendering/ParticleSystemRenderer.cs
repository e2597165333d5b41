/*
 * Supplies the renderer base class with the mesh and matrix of the particle system beside it, and
 * with no mesh while nothing is alive.
 */
namespace TarnEngine.Rendering;

/// <summary>Draws the billboards of the <see cref="ParticleSystem"/> on the same object.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;

    private ParticleSystem? System
    {
        get
        {
            // A destroyed system or a changed owner makes the cached reference stale.
            if (system is null || system.isDestroyed || !ReferenceEquals(system.owner, owner))
                system = owner?.GetComponent<ParticleSystem>();
            return system;
        }
    }

    internal override Mesh? drawMesh => System is { } ps && ps.particleCount > 0 ? ps.particleMesh : null;

    internal override Matrix4x4 drawMatrix =>
        System is { simulationSpace: ParticleSystemSimulationSpace.Local } ps ? ps.Placement() : Matrix4x4.identity;
}
