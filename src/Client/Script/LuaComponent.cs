using TarnEngine;
using TarnEngine.Lua;
using Tessaline;

namespace VeskFramework;

/// <summary>
/// Attaches a script "class" to a scene object: runs a script file, keeps the table it returns and
/// calls its Awake, Start and Update functions with (table, scene object). Main thread only.
/// </summary>
[LuaClass]
public sealed class LuaComponent : ScriptBehaviour
{
    private LuaFunctionRef? m_luaUpdate;

    /// <summary>The script file the component runs; set in a template or by <see cref="Initilize"/>.</summary>
    [SerializeField]
    public string? m_luaScript { get; set; }

    /// <summary>The table the file returned; none until a file returned one.</summary>
    public LuaTableRef? mLuaModule { get; private set; }

    /// <summary>Adds a component to the object, runs the file on it and returns its table.</summary>
    public static LuaTableRef? AddLuaComponent(SceneObject go, string luaScript)
    {
        var component = go.AddComponent<LuaComponent>();
        component.Initilize(luaScript);
        return component.mLuaModule;
    }

    /// <summary>The table of the object's first script component, or none.</summary>
    public static LuaTableRef? GetLuaComponent(SceneObject go) => go.GetComponent<LuaComponent>()?.mLuaModule;

    /// <summary>Stores the name, runs the file and takes the table's per-frame function.</summary>
    public void Initilize(string? luaScript)
    {
        m_luaScript = luaScript;
        RunFile(luaScript);
        if (mLuaModule is null)
        {
            return;
        }

        m_luaUpdate?.Dispose();
        m_luaUpdate = mLuaModule.GetLuaFunction(GlobalStr.UpdateStr);
    }

    private void RunFile(string? luaScript)
    {
        if (string.IsNullOrEmpty(luaScript))
        {
            return;
        }

        var module = LuaModule.Instance ?? throw new InvalidOperationException("There is no script host.");
        var results = module.DoFile(luaScript);
        for (var i = 1; i < results.Length; i++)
        {
            (results[i] as IDisposable)?.Dispose();
        }

        if (results.Length == 0)
        {
            return;
        }

        if (!ReferenceEquals(results[0], mLuaModule))
        {
            mLuaModule = results[0] as LuaTableRef;
            if (mLuaModule is null)
            {
                (results[0] as IDisposable)?.Dispose();
            }
        }
    }

    protected override void Awake()
    {
        Initilize(m_luaScript);
        CallLuaFunction(GlobalStr.AwakeStr);
    }

    protected override void Start() => CallLuaFunction(GlobalStr.StartStr);

    protected override void Update()
    {
        if (m_luaUpdate is not null && mLuaModule is not null)
        {
            Invoke(m_luaUpdate, mLuaModule);
        }
    }

    private void CallLuaFunction(string name)
    {
        if (mLuaModule?.GetLuaFunction(name) is not { } f)
        {
            return;
        }

        using (f)
        {
            Invoke(f, mLuaModule);
        }
    }

    // Every table function the component calls takes (table, scene object).
    private void Invoke(LuaFunctionRef f, LuaTableRef table)
    {
        f.BeginPCall();
        f.Push(table);
        f.PushObject(sceneObject);
        f.PCall();
        f.EndPCall();
    }
}
