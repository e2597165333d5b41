namespace TarnEngine.Rendering;

/// <summary>The sky a camera with the skybox clear draws instead of the scene-wide one.</summary>
public sealed class Skybox : ScriptBehaviour
{
    [SerializeField] public Material? material { get; set; }
}
