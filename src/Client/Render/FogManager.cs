using Quarnel;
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

    internal static readonly Action<Scene, Scene> ActiveSceneChangedHandler = OnActiveSceneChanged;

    private static FogState S => ClientWorld.Current.Get(static () => new FogState());

    public static float MinFogStartDist => S.MinFogStartDist;

    public static float MinFogEndDist => S.MinFogEndDist;

    public static void SetGlobalFogFactor(float factor)
    {
        S.FogFactor = factor;
        ScheduleUpdate();
    }

    public static float GetGlobalFogFactor() => S.FogFactor;

    public static void SetGlobalFogTint(Color tint)
    {
        S.FogTint = tint;
        ScheduleUpdate();
    }

    public static Color GetGlobalFogTint() => S.FogTint;

    /// <summary>Start is at least 0; end is at least start + 1.</summary>
    public static void SetGlobalFogMinDist(float minFogStartDist, float minFogEndDist)
    {
        S.MinFogStartDist = MathF.Max(0f, minFogStartDist);
        S.MinFogEndDist = minFogEndDist < S.MinFogStartDist + 1f ? S.MinFogStartDist + 1f : minFogEndDist;
        ScheduleUpdate();
    }

    public static void ResetGlobalFogMinDist()
    {
        S.MinFogStartDist = 0f;
        S.MinFogEndDist = 20f;
        ScheduleUpdate();
    }

    /// <summary>Imposes fixed fog: volumes, factor, tint and minimums play no part until <see cref="DisableForcedFogParam"/>.</summary>
    public static void EnableForcedFogParam(FogParam fogParam)
    {
        ArgumentNullException.ThrowIfNull(fogParam);
        S.ForcedParam.fogMode = fogParam.fogMode;
        S.ForcedParam.fogColor = fogParam.fogColor;
        S.ForcedParam.fogStart = fogParam.fogStart;
        S.ForcedParam.fogEnd = fogParam.fogEnd;
        S.ForcedParam.fogDensity = fogParam.fogDensity;
        S.UseForcedParam = true;
        ScheduleUpdate();
    }

    public static void DisableForcedFogParam()
    {
        S.UseForcedParam = false;
        ScheduleUpdate();
    }

    public static void RegisterVolume(FogVolume volume)
    {
        S.FogVolumeList.Add(volume);
        ScheduleUpdate();
    }

    public static void UnRegisterVolume(FogVolume volume)
    {
        S.FogVolumeList.Remove(volume);
        ScheduleUpdate();
    }

    /// <summary>Makes the proxy the active one; the one it replaces is disabled.</summary>
    public static void ActivateFogProxy(FogProxy proxy)
    {
        if (ReferenceEquals(proxy, S.FogProxy))
            return;
        var previous = S.FogProxy;
        S.FogProxy = proxy;
        if (previous != null)
            previous.enabled = false;
    }

    public static void DeActivateFogProxy(FogProxy proxy)
    {
        if (ReferenceEquals(proxy, S.FogProxy))
            S.FogProxy = null;
    }

    /// <summary>Recompute at the next evaluation; without an active proxy, at once at the world origin.</summary>
    public static void ScheduleUpdate()
    {
        S.ForceUpdate = true;
        if (S.FogProxy == null)
            UpdateFogParam();
    }

    public static void UpdateFogParam() => UpdateFogParam(Vector3.zero);

    /// <summary>Evaluates the fog at the position; recomputes only after a move of 0.5 or a change of settings.</summary>
    public static void UpdateFogParam(Vector3 pos)
    {
        if (S.UseForcedParam)
        {
            if (S.ForceUpdate)
            {
                S.ForceUpdate = false;
                ApplyFogParam(S.ForcedParam);
                S.ForcedApplied = true;
            }
            return;
        }
        if (!S.ForceUpdate && Vector3.Distance(pos, S.CachedPosition) < MoveThreshold)
            return;
        S.ForceUpdate = false;
        S.CachedPosition = pos;

        var color = new Vector4(0f, 0f, 0f, 0f);
        float start = 0f, end = 0f, weights = 0f;
        foreach (var volume in S.FogVolumeList)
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
            color += r * (Vector4)S.SavedParam.fogColor;
            start += r * S.SavedParam.fogStart;
            end += r * S.SavedParam.fogEnd;
            weights = 1f;
        }
        var mixed = color / weights;
        var tinted = new Color(mixed.x * S.FogTint.r, mixed.y * S.FogTint.g, mixed.z * S.FogTint.b, mixed.w * S.FogTint.a);
        var newStart = MathF.Max(S.FogFactor * start / weights, S.MinFogStartDist);
        var newEnd = MathF.Max(S.FogFactor * end / weights, S.MinFogEndDist);

        if (!S.ForcedApplied && Vector4.Distance(tinted, S.LerpParam.fogColor) <= ColorEpsilon && MathF.Abs(newStart - S.LerpParam.fogStart) <= DistanceEpsilon
            && MathF.Abs(newEnd - S.LerpParam.fogEnd) <= DistanceEpsilon)
            return;
        S.LerpParam.fogColor = tinted;
        S.LerpParam.fogStart = newStart;
        S.LerpParam.fogEnd = newEnd;
        S.ForcedApplied = false;
        ApplyFogParam(S.LerpParam);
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

    // Rises from 0 at either face to 1 at transitionDist inside; 0 outside the box.
    private static float Weight(float p, float c, float h, float transitionDist)
    {
        if (!(c - h < p && p < c + h))
            return 0f;
        return MathF.Min(1f, MathF.Min(p - (c - h), (c + h) - p) / transitionDist);
    }

    private static void OnActiveSceneChanged(Scene previous, Scene current) => SaveFogParam(S.SavedParam);
}
