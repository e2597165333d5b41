using Quarnel;
using Quarnel.UI;
using TarnEngine;
using VeskFramework;

namespace Tessaline;

/// <summary>The root component of the first scene: owns the long-lived modules and the root instance.</summary>
public abstract class TessalineGame : ScriptBehaviour
{
    /// <summary>The current client world's root component.</summary>
    public static TessalineGame? Instance => SingletonSlot<TessalineGame>.Current.Value;

    /// <summary>A stand-in for the script host, set before the root component is created; none makes the real one.</summary>
    public static IStartupScriptHost? ScriptHost
    {
        get => S.ScriptHost;
        set => S.ScriptHost = value;
    }

    public IStartupScriptHost? LuaModuleInstance { get; private set; }

    public UIModule? UIModuleInstance { get; private set; }

    public VeskShaderModule? VeskShaderModuleInstance { get; private set; }

    private ClientModuleSite? modules;

    protected override void Awake()
    {
        SingletonSlot<TessalineGame>.Current.Value = this;
        SingletonRoot.Use(sceneObject);
        var world = ClientWorld.Current;
        // A stand-in the script module then keeps; none lets it make the real host.
        world.Set(ScriptHost);
        modules = new ClientModuleSite(world, Engine.Current);
        modules.Install(ClientModules.All);
        LuaModuleInstance = world.Find<IStartupScriptHost>();
        UIModuleInstance = UIModule.Instance;
        VeskShaderModuleInstance = VeskShaderModule.Instance;
    }

    protected override void OnDestroy()
    {
        modules?.Dispose();
        modules = null;
        var slot = SingletonSlot<TessalineGame>.Current;
        if (ReferenceEquals(slot.Value, this))
            slot.Value = null;
    }

    public abstract System.Collections.IEnumerator OnBeforeInit();

    public abstract System.Collections.IEnumerator OnGameStart();

    public abstract string GetRemotePatchUrl(string serverMark);

    public abstract void GetRemotePatchVersion(string url, TarnEngine.Lua.LuaFunctionRef? callback);

    /// <summary>The root's child of that name, made empty when there is none.</summary>
    public Transform GetChildByName(string name)
    {
        var child = transform.Find(name);
        if (child != null)
            return child;
        var made = new SceneObject(name);
        made.transform.SetParent(transform, false);
        return made.transform;
    }

    private static ScriptHostState S => Quarnel.ClientWorld.Current.Get(static () => new ScriptHostState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ScriptHostState
    {
        public IStartupScriptHost? ScriptHost;
    }
}
