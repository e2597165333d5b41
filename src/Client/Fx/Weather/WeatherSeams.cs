using Quarnel;
using TarnEngine;

namespace VeskFramework.Weather;

/// <summary>What the weather reaches outside itself in one client world, and the loader of its resource; tests put their own in.</summary>
internal sealed class WeatherSeams
{
    /// <summary>The camera rig's root object; the main camera's transform while there is no rig.</summary>
    public Func<Transform?> CameraRigRoot = static () =>
        VeskCameraManager.CameraGrp?.groupGo is { } root && root != null ? root.transform : VeskCameraManager.GetMainCamera()?.transform;

    /// <summary>The navigation-mesh point below a position (straight down, distance 100, radius 1, area mask 1); null on a miss.</summary>
    public Func<Vector3, Vector3?> NavMeshRaycast = static from =>
        TouchDelegate.NavMeshRaycast(new Ray(from, Vector3.down), 100f, 1f, out var hit, 1, 0f) ? hit : null;

    /// <summary>The colour tint of the main camera's post-processing; none without a main camera.</summary>
    public Func<bool, IWeatherTint?> TintLookup = static hintEnable => VeskCameraManager.ensurePostFX(hintEnable)?.GetEffectComponent<ColorTintComponent>();

    public LoaderObject? ResLoader;
}
