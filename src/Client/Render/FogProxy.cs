using TarnEngine;

namespace VeskFramework;

/// <summary>Marks the point at which the fog is evaluated: the newest enabled proxy wins.</summary>
public sealed class FogProxy : ScriptBehaviour
{
    protected override void OnEnable() => FogManager.ActivateFogProxy(this);

    protected override void Update() => FogManager.UpdateFogParam(transform.position);

    protected override void OnDisable() => FogManager.DeActivateFogProxy(this);
}
