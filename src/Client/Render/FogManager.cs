using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Owns the engine's global fog while the game runs. The fog at the active <see cref="FogProxy"/> is a
/// weighted mix of the <see cref="FogVolume"/>s around it and the scene's own fog, scaled and tinted by
/// the day-night cycle and kept beyond two minimum distances, unless the cycle forces fixed parameters.
/// Main thread only.
/// </summary>
public static class FogManager
{
    private const float MoveThreshold = 0.5f;
    private const float ColorEpsilon = 0.01f;
    private const float DistanceEpsilon = 0.1f;

    private static bool sForceUpdate;
    private static readonly FogParam sLerpParam = new();
    private static readonly FogParam sSavedParam = new();
    private static readonly FogParam sForcedParam = new();
    private static bool sUseForcedParam;

    // The engine holds the forced fog, so the next blend is applied even when it equals the last one.
    private static bool sForcedApplied;
    private static Vector3 sCachedPosition;
    private static FogProxy? sFogProxy;
    private static readonly List<FogVolume> sFogVolumeList = [];
    private static float sFogFactor = 1f;
    private static Color sFogTint = Color.white;
    private static float sMinFogStartDist;
    private static float sMinFogEndDist = 20f;

    private static readonly Action<Scene, Scene> activeSceneChanged = OnActiveSceneChanged;

    static FogManager()
    {
        SceneManager.activeSceneChanged += activeSceneChanged;
    }

    public static float MinFogStartDist => sMinFogStartDist;

    public static float MinFogEndDist => sMinFogEndDist;

    public static void SetGlobalFogFactor(float factor)
    {
        sFogFactor = factor;
        ScheduleUpdate();
    }

    public static float GetGlobalFogFactor() => sFogFactor;

    public static void SetGlobalFogTint(Color tint)
    {
        sFogTint = tint;
        ScheduleUpdate();
    }

    public static Color GetGlobalFogTint() => sFogTint;

    /// <summary>Start is at least 0; end is at least start + 1.</summary>
    public static void SetGlobalFogMinDist(float minFogStartDist, float minFogEndDist)
    {
        sMinFogStartDist = MathF.Max(0f, minFogStartDist);
        sMinFogEndDist = minFogEndDist < sMinFogStartDist + 1f ? sMinFogStartDist + 1f : minFogEndDist;
        ScheduleUpdate();
    }

    public static void ResetGlobalFogMinDist()
    {
        sMinFogStartDist = 0f;
        sMinFogEndDist = 20f;
        ScheduleUpdate();
    }

    /// <summary>Imposes fixed fog: volumes, factor, tint and minimums play no part until <see cref="DisableForcedFogParam"/>.</summary>
    public static void EnableForcedFogParam(FogParam fogParam)
    {
        ArgumentNullException.ThrowIfNull(fogParam);
        sForcedParam.fogMode = fogParam.fogMode;
        sForcedParam.fogColor = fogParam.fogColor;
        sForcedParam.fogStart = fogParam.fogStart;
        sForcedParam.fogEnd = fogParam.fogEnd;
        sForcedParam.fogDensity = fogParam.fogDensity;
        sUseForcedParam = true;
        ScheduleUpdate();
    }

    public static void DisableForcedFogParam()
    {
        sUseForcedParam = false;
        ScheduleUpdate();
    }

    public static void RegisterVolume(FogVolume volume)
    {
        sFogVolumeList.Add(volume);
        ScheduleUpdate();
    }

    public static void UnRegisterVolume(FogVolume volume)
    {
        sFogVolumeList.Remove(volume);
        ScheduleUpdate();
    }

    /// <summary>Makes the proxy the active one; the one it replaces is disabled.</summary>
    public static void ActivateFogProxy(FogProxy proxy)
    {
        if (ReferenceEquals(proxy, sFogProxy))
            return;
        var previous = sFogProxy;
        sFogProxy = proxy;
        if (previous != null)
            previous.enabled = false;
    }

    public static void DeActivateFogProxy(FogProxy proxy)
    {
        if (ReferenceEquals(proxy, sFogProxy))
            sFogProxy = null;
    }

    /// <summary>Recompute at the next evaluation; without an active proxy, at once at the world origin.</summary>
    public static void ScheduleUpdate()
    {
        sForceUpdate = true;
        if (sFogProxy == null)
            UpdateFogParam();
    }

    public static void UpdateFogParam() => UpdateFogParam(Vector3.zero);

    /// <summary>Evaluates the fog at the position; recomputes only after a move of 0.5 or a change of settings.</summary>
    public static void UpdateFogParam(Vector3 pos)
    {
        if (sUseForcedParam)
        {
            if (sForceUpdate)
            {
                sForceUpdate = false;
                ApplyFogParam(sForcedParam);
                sForcedApplied = true;
            }
            return;
        }
        if (!sForceUpdate && Vector3.Distance(pos, sCachedPosition) < MoveThreshold)
            return;
        sForceUpdate = false;
        sCachedPosition = pos;

        var color = new Vector4(0f, 0f, 0f, 0f);
        float start = 0f, end = 0f, weights = 0f;
        foreach (var volume in sFogVolumeList)
        {
            if (volume == null || volume.box is not { } box || box == null)
                continue;
            var p = volume.transform.InverseTransformPoint(pos);
            var c = box.center;
            var h = box.size * 0.5f;
            var w = MathF.Min(Weight(p.x, c.x, h.x, volume.transitionDist), Weight(p.z, c.z, h.z, volume.transitionDist));
            var fog = volume.fogParam;
            color += w * (Vector4)fog.fogColor;
            start += w * fog.fogStart;
            end += w * fog.fogEnd;
            weights += w;
        }
        if (weights < 1f)
        {
            var r = 1f - weights;
            color += r * (Vector4)sSavedParam.fogColor;
            start += r * sSavedParam.fogStart;
            end += r * sSavedParam.fogEnd;
            weights = 1f;
        }
        var mixed = color / weights;
        var tinted = new Color(mixed.x * sFogTint.r, mixed.y * sFogTint.g, mixed.z * sFogTint.b, mixed.w * sFogTint.a);
        var newStart = MathF.Max(sFogFactor * start / weights, sMinFogStartDist);
        var newEnd = MathF.Max(sFogFactor * end / weights, sMinFogEndDist);

        if (!sForcedApplied && Vector4.Distance(tinted, sLerpParam.fogColor) <= ColorEpsilon && MathF.Abs(newStart - sLerpParam.fogStart) <= DistanceEpsilon
            && MathF.Abs(newEnd - sLerpParam.fogEnd) <= DistanceEpsilon)
            return;
        sLerpParam.fogColor = tinted;
        sLerpParam.fogStart = newStart;
        sLerpParam.fogEnd = newEnd;
        sForcedApplied = false;
        ApplyFogParam(sLerpParam);
    }

    /// <summary>Writes the parameters into the engine's fog; the fog switch is left alone.</summary>
    public static void ApplyFogParam(FogParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        RenderSettings.fogMode = param.fogMode;
        RenderSettings.fogColor = param.fogColor;
        RenderSettings.fogDensity = param.fogDensity;
        RenderSettings.fogStartDistance = param.fogStart;
        RenderSettings.fogEndDistance = param.fogEnd;
    }

    /// <summary>Reads the engine's current fog colour, start and end into the parameters.</summary>
    public static void SaveFogParam(FogParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        param.fogColor = RenderSettings.fogColor;
        param.fogStart = RenderSettings.fogStartDistance;
        param.fogEnd = RenderSettings.fogEndDistance;
    }

    /// <summary>The settings back to their first-use state; for tests, whose engines come and go in one process.</summary>
    internal static void ResetForTests()
    {
        SceneManager.activeSceneChanged -= activeSceneChanged;
        SceneManager.activeSceneChanged += activeSceneChanged;
        sForceUpdate = false;
        Copy(new FogParam(), sLerpParam);
        Copy(new FogParam(), sSavedParam);
        Copy(new FogParam(), sForcedParam);
        sUseForcedParam = false;
        sForcedApplied = false;
        sCachedPosition = Vector3.zero;
        sFogProxy = null;
        sFogVolumeList.Clear();
        sFogFactor = 1f;
        sFogTint = Color.white;
        sMinFogStartDist = 0f;
        sMinFogEndDist = 20f;
    }

    private static void Copy(FogParam from, FogParam to)
    {
        to.fogMode = from.fogMode;
        to.fogDensity = from.fogDensity;
        to.fogStart = from.fogStart;
        to.fogEnd = from.fogEnd;
        to.fogColor = from.fogColor;
    }

    // Rises from 0 at either face to 1 at transitionDist inside; 0 outside the box.
    private static float Weight(float p, float c, float h, float transitionDist)
    {
        if (!(c - h < p && p < c + h))
            return 0f;
        return MathF.Min(1f, MathF.Min(p - (c - h), (c + h) - p) / transitionDist);
    }

    private static void OnActiveSceneChanged(Scene previous, Scene current) => SaveFogParam(sSavedParam);
}
