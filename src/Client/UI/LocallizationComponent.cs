using TarnEngine;

namespace VeskFramework;

/// <summary>A component that localises its object once, when it is created.</summary>
public class LocallizationComponent : ScriptBehaviour
{
    public virtual void CheckLocallization()
    {
    }

    protected override void Awake() => CheckLocallization();
}
