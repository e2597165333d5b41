using System.Collections;
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Tessaline;

/// <summary>
/// The one script host: creates the main script state, binds it on a background thread, starts it
/// (paths, runtime start-up, "Main.lua", <c>OnLuaInit</c>, the per-frame loop) and closes it.
/// Main thread only, except the binding step.
/// </summary>
[LuaClass]
public sealed class LuaModule : IStartupScriptHost
{
    private volatile bool bindDone;
    private Thread? binding;
    private Exception? bindError;

    /// <summary>The script host made by the root component; scripts may replace it.</summary>
    public static LuaModule? Instance
    {
        get => ClientWorld.Current.Find<LuaModule>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>The main script state; none before <see cref="PreInit"/> and after <see cref="Close"/>.</summary>
    [LuaIgnore]
    public LuaStateRef? lua { get; private set; }

    /// <summary>The per-frame loop; none until the state is started.</summary>
    [LuaIgnore]
    public LuaLooper? loop { get; private set; }

    /// <summary>
    /// True once the binding finished. Set last by the binding thread after a full barrier; read with a
    /// full barrier after the load, so the main thread sees everything the binding wrote. Any thread.
    /// </summary>
    [LuaIgnore]
    public bool hasLuaBindDone
    {
        get
        {
            var done = bindDone;
            Thread.MemoryBarrier();
            return done;
        }
    }

    [LuaIgnore]
    public bool HasInitCompleted { get; private set; }

    /// <summary>Creates the state (on the calling thread) and binds it, inline or on a new background thread.</summary>
    [LuaIgnore]
    public void PreInit(bool inNewThread)
    {
        if (lua is not null)
        {
            return;
        }

        LuaConst.Init();
        lua = new LuaStateRef();
        if (inNewThread)
        {
            binding = new Thread(InitLua) { IsBackground = true, Name = "Lua binding" };
            binding.Start();
        }
        else
        {
            InitLua();
        }
    }

    // Runs off the main thread: touches only the new state, registration data and static tables.
    private void InitLua()
    {
        var state = lua;
        if (state is null)
        {
            return;
        }

        try
        {
            state.LuaSetTop(0);
            state.OpenNativeLibraries();
            LuaBinder.Bind(state);
            state.RegisterRoutines();
        }
        catch (Exception e)
        {
            // Reported by the start routine; an exception escaping this thread would end the process.
            bindError = e;
        }

        Thread.MemoryBarrier();
        bindDone = true;
    }

    /// <summary>The start routine: bundles, the wait for the binding, paths, runtime start-up, "Main.lua", the loop.</summary>
    public IEnumerator Init()
    {
        if (lua is null)
        {
            PreInit(false);
        }

        InitLuaBundle();
        // The state's start and "Main.lua" get a frame of their own, apart from the bundles' reading.
        do
        {
            yield return null;
        }
        while (!hasLuaBindDone);

        if (bindError is not null)
        {
            throw new LuaException("binding the script state failed: " + bindError.Message, bindError);
        }

        var state = lua!;
        var reader = LuaFileUtils.Instance;
        state.Reader = reader;
        if (reader.BeZip)
        {
            MovePackagePath(state, reader);
        }

        state.AddSearchPath(LuaConst.luaResDir);
        InitLuaPath(state);
        state.Start();
        StartMain(state);
        StartLooper(state);
        HasInitCompleted = true;
    }

    // With bundles the reader does all file search: the interpreter's own path moves into it.
    private static void MovePackagePath(LuaStateRef state, LuaFileUtils reader)
    {
        var path = state.DoString("return package.path", "=path") is [string p] ? p : string.Empty;
        foreach (var entry in path.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            reader.AddSearchPath(entry.Replace('\\', '/'), false);
        }

        state.DoString("package.path = ''", "=path");
    }

    private static void InitLuaPath(LuaStateRef state) =>
        state.AddSearchPath(KResourceModule.DocumentResourcesPathWithoutFileProtocol + "lua");

    private void StartMain(LuaStateRef state)
    {
        DoFile("Main.lua");
        using var init = state.GetFunction("OnLuaInit") ?? throw new LuaException("Lua function OnLuaInit not exists");
        init.Call(GameConst.LuaHeadCode);
    }

    private void StartLooper(LuaStateRef state)
    {
        var looper = SingletonRoot.Object.AddComponent<LuaLooper>();
        looper.luaState = state;
        loop = looper;
        state.RoutineHost = looper;
    }

    /// <summary>Runs a script file in the main state; returns what the chunk returned.</summary>
    public object?[] DoFile(string filename) =>
        (lua ?? throw new InvalidOperationException("The script state is not created.")).DoFile(filename);

    /// <summary>Calls a global (or dotted "Table.func") script function; none when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        using var function = lua?.GetFunction(funcName);
        return function?.Call(args);
    }

    /// <summary>True when the file finder gives a loose file (or a rooted name) for the name; bundled scripts do not count.</summary>
    public bool HasLuaScript(string filename) => LuaFileUtils.Instance.FindFile(filename) is { Length: > 0 };

    public void LuaGC() => lua?.LuaGC();

    /// <summary>Stops the loop and disposes the state; a second call does nothing.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            loop.Destroy();
            loop = null;
        }

        if (lua is not null)
        {
            // A start-up that fails at once closes while the binding thread may still be writing the state;
            // one that never ends keeps its state, since freeing it under the thread would crash the process.
            if (binding is null || binding.Join(TimeSpan.FromSeconds(30)))
            {
                lua.Dispose();
            }

            binding = null;
            lua = null;
            LuaFileUtils.Instance.Dispose();
        }
    }

    /// <summary>Loads every script bundle of the local file list into the reader (with bundles on only).</summary>
    [LuaIgnore]
    public void InitLuaBundle()
    {
        if (!LuaFileUtils.Instance.BeZip)
        {
            return;
        }

        foreach (var name in LoaderFactory.LoadLocalFiles(false))
        {
            if (!name.EndsWith(".luabundle.k", StringComparison.Ordinal) && !name.EndsWith(".lua.bytes.k", StringComparison.Ordinal))
            {
                continue;
            }

            var loader = LoaderFactory.LoadAsset(name, LoaderMode.Sync, null);
            AddLuaBundle(name, loader.Bundle, false);
            LoaderFactory.ReleaseLoader(loader, false);
        }
    }

    /// <summary>Copies every script of a bundle into the reader under its key.</summary>
    [LuaIgnore]
    public static void AddLuaBundle(string bundleName, AssetBundle? bundle, bool isNewest)
    {
        if (bundle is null)
        {
            return;
        }

        bundle.LoadAllAssets();
        var reader = LuaFileUtils.Instance;
        foreach (var assetName in bundle.GetAllAssetNames())
        {
            if (bundle.LoadAsset<TextAsset>(assetName) is { } text)
            {
                reader.AddLuaFileBuffer(LuaFileUtils.AssetNameToKey(assetName), [.. text.bytes], isNewest);
            }
        }
    }

    [LuaIgnore]
    public static void AddLuaBundleFromBytes(string bundleName, byte[] bundleBytes, bool isNewest)
    {
        var bundle = AssetBundle.LoadFromMemory(bundleBytes);
        AddLuaBundle(bundleName, bundle, isNewest);
        bundle?.Unload(true);
    }

    void IStartupScriptHost.DoFile(string fileName) => DoFile(fileName);

    bool IStartupScriptHost.CanReadFile(string fileName) => LuaFileUtils.Instance.ReadFile(fileName) is not null;

    void IStartupScriptHost.CallMethod(string module, string function) => CallFunction(module + "." + function);

    public override string ToString() => "LuaModule";
}
