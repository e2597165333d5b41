namespace TarnEngine;

public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    /// <summary>Kept for templates; behaves as <see cref="CullCompletely"/>.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Stops advancing while no enabled renderer on an active object is under the animator.</summary>
    CullCompletely = 2,
}
