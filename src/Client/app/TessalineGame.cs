using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Tessaline;

/// <summary>The root component of the first scene: owns the long-lived modules and the root instance.</summary>
public abstract class TessalineGame : ScriptBehaviour
{
    public static TessalineGame? Instance { get; private set; }

    /// <summary>The script host the start-up drives; set before the root component is created.</summary>
    public static IStartupScriptHost ScriptHost { get; set; } = new NullScriptHost();

    public IStartupScriptHost? LuaModuleInstance { get; private set; }

    public VeskShaderModule? VeskShaderModuleInstance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        LuaModuleInstance = ScriptHost;
        VeskShaderModuleInstance = VeskShaderModule.CreateVeskShaderModule();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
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
            return child!;
        var made = new SceneObject(name);
        made.transform.SetParent(transform, false);
        return made.transform;
    }
}
