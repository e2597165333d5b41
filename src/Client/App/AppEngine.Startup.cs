using System.Collections;
using TarnEngine;

namespace Quarnel;

/// <summary>The bootstrap component: creates the resource module and runs the entry's two start-up routines.</summary>
public partial class AppEngine : ScriptBehaviour
{
    /// <summary>The component; also the host of routines that must outlive the component starting them.</summary>
    public static AppEngine? EngineInstance
    {
        get => Startup.EngineInstance;
        private set => Startup.EngineInstance = value;
    }

    public static IAppEntry? AppEntry
    {
        get => Startup.AppEntry;
        private set => Startup.AppEntry = value;
    }

    public static AppEngine CreateNewAe(SceneObject go, IAppEntry? entry)
    {
        ArgumentNullException.ThrowIfNull(go);
        var engine = go.AddComponent<AppEngine>();
        AppEntry = entry;
        engine.Init();
        return engine;
    }

    protected override void Awake() => EngineInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(EngineInstance, this))
        {
            EngineInstance = null;
            AppEntry = null;
        }
    }

    public void Init() => StartRoutine(DoInit());

    private IEnumerator DoInit()
    {
        KResourceModule.CreateKResourceModule().Init();
        if (AppEntry is { } entry)
        {
            yield return StartRoutine(entry.OnBeforeInit());
            yield return StartRoutine(entry.OnGameStart());
        }
        yield return null;
    }

    private static StartupState Startup => Quarnel.ClientWorld.Current.Get(static () => new StartupState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class StartupState
    {
        public AppEngine? EngineInstance;
        public IAppEntry? AppEntry;
    }
}
