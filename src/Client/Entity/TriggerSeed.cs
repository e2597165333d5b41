using TarnEngine;

namespace VeskFramework;

/// <summary>Marks a trigger volume that entities report to the scripts by its id.</summary>
public sealed class TriggerSeed : ScriptBehaviour
{
    [SerializeField]
    public int TriggerID { get; set; } = -1;

    /// <summary>True on triggers the scripts made; scene-placed seeds keep their template value.</summary>
    [SerializeField]
    public bool IsDynamic { get; set; }
}
