using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Platform.Cutscenes;

/// <summary>A cut to a shot camera for a while, with an optional post-effect profile of its own.</summary>
public sealed class ShotAction
{
    public ShotAction(Camera? camera, float start, float duration)
    {
        Camera = camera;
        Start = start;
        Duration = duration;
    }

    public Camera? Camera { get; }

    public float Start { get; }

    public float Duration { get; }

    public float End => Start + Duration;

    /// <summary>The shot's own profile; none takes the cutscene's inherited one.</summary>
    public object? Profile { get; set; }

    public bool IsLive { get; private set; }

    /// <summary>Activates the camera, gives it its profile and takes the cutscene's camera follower under it.</summary>
    public void Trigger(Cutscene cutscene)
    {
        ArgumentNullException.ThrowIfNull(cutscene);
        if (Camera is null || !Camera)
            return;
        IsLive = true;
        var cameraObject = Camera.sceneObject;
        cameraObject.SetActive(true);
        if ((Profile ?? cutscene.ppProfileInherited) is { } profile)
            Cutscene.ProfileApplier?.Invoke(cameraObject, profile);
        if (cutscene.cameraFollower is { } follower && follower)
            follower.SetParent(Camera.transform, false);
    }

    public void Finish()
    {
        if (!IsLive)
            return;
        IsLive = false;
        if (Camera is not null && Camera)
            Camera.sceneObject.SetActive(false);
    }
}
