using TarnEngine;

namespace VeskFramework;

/// <summary>Sits on the camera animator's object; every camera clip ends by calling <see cref="OnAnimOver"/>.</summary>
public sealed class CameraAnimatorReceiver : ScriptBehaviour
{
    [AnimationEventCallable]
    public void OnAnimOver() => VeskCameraManager.OnCameraAnimatorOver();
}
