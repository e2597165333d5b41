namespace TarnEngine;

/// <summary>One parameter of a controller, with the value an animator starts from.</summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; init; } = "";
    public int nameHash => Animator.StringToHash(name);
    public AnimatorControllerParameterType type { get; init; }
    public float defaultFloat { get; init; }
    public int defaultInt { get; init; }
    public bool defaultBool { get; init; }
}
