using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The fog of one client world: the blend, the saved and forced parameters, the volumes and the
/// day-night scaling. It listens for scene changes while it lives.
/// </summary>
internal sealed class FogState : IDisposable
{
    public bool ForceUpdate;
    public readonly FogParam LerpParam = new();
    public readonly FogParam SavedParam = new();
    public readonly FogParam ForcedParam = new();
    public bool UseForcedParam;

    // The engine holds the forced fog, so the next blend is applied even when it equals the last one.
    public bool ForcedApplied;
    public Vector3 CachedPosition;
    public FogProxy? FogProxy;
    public readonly List<FogVolume> FogVolumeList = [];
    public float FogFactor = 1f;
    public Color FogTint = Color.white;
    public float MinFogStartDist;
    public float MinFogEndDist = 20f;

    public FogState()
    {
        SceneManager.activeSceneChanged -= FogManager.ActiveSceneChangedHandler;
        SceneManager.activeSceneChanged += FogManager.ActiveSceneChangedHandler;
    }

    public void Dispose() => SceneManager.activeSceneChanged -= FogManager.ActiveSceneChangedHandler;
}
