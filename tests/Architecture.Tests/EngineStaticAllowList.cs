/*
 * Holds the table that EngineStaticStateTests compares with the static state it finds in the
 * engine sources. A key is the declaring type and the member joined by a dot, and the value says
 * why that static may stay outside the engine's world. The comparison runs both ways: a static
 * found but missing here fails the test, and so does a key that no longer matches a static, or a
 * blank reason. Build fills the table once, when the type is initialised, from literal entries and
 * from a list of OpenGL entry point names that share one reason.
 */
namespace Tarn.Architecture.Tests;

/// <summary>The statics of the engine layer that may hold state, each with its reason.</summary>
public static class EngineStaticAllowList
{
    /// <summary>
    /// Shared by the entries whose static is only a front for a value kept in the current engine's
    /// world. An entry with something more to tell, such as Application.urlOpener or
    /// SceneLights.main, carries its own text instead. Being a constant, it does not depend on the
    /// order in which the static fields are initialised.
    /// </summary>
    private const string Forwards = "script-visible; reads and writes the current engine's world";
    /// <summary>
    /// Given by the loop in Build to each name in GlEntryPoints. Gl3.loaded is not in that array,
    /// so it keeps the separate reason written in the table.
    /// </summary>
    private const string GlEntry = "an OpenGL entry point, loaded once per process; the same for every context";

    /// <summary>
    /// Bare member names; Build puts "Gl3." in front, so ActiveTexture becomes the key
    /// Gl3.ActiveTexture. When a static entry point is added to Gl3 its name belongs here, and when
    /// one goes its name must go too, or the test reports it as a stale entry. This array must stay
    /// above Reasons: static initialisers run from top to bottom, and Build would otherwise loop
    /// over a null array and the type would fail to initialise.
    /// </summary>
    private static readonly string[] GlEntryPoints = ["ActiveTexture","AttachShader","BindAttribLocation","BindBuffer","BindFramebuffer","BindVertexArray","BufferData","CheckFramebufferStatus","CompileShader","CreateProgram","CreateShader","DeleteBuffers","DeleteFramebuffers","DeleteProgram","DeleteShader","DeleteVertexArrays","DisableVertexAttribArray","DrawBuffer","EnableVertexAttribArray","FramebufferTexture2D","GenBuffers","GenFramebuffers","GenVertexArrays","GetActiveUniform","GetProgramInfoLog","GetProgramiv","GetShaderInfoLog","GetShaderiv","GetUniformLocation","LinkProgram","ReadBuffer","ShaderSource","Uniform1fv","Uniform1i","Uniform2fv","Uniform3fv","Uniform4fv","UniformMatrix4fv","UseProgram","VertexAttrib4f","VertexAttribPointer"];

    /// <summary>
    /// Built once and then only read. The test looks names up with ContainsKey to find unlisted
    /// statics, walks Keys to find stale entries, and walks the pairs to check that no reason is
    /// blank. Renaming PixelPool.retained in the sources, for example, first fails as an unlisted
    /// static under the new name; adding the new key but leaving the old one then fails as a stale
    /// entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Reasons = Build();

    /// <summary>
    /// Runs from the initialiser of Reasons, so an exception here would surface as a type
    /// initialisation failure at the first use of the class. It reads nothing but constants,
    /// literals and GlEntryPoints, which makes the table the same on every run.
    /// </summary>
    private static Dictionary<string, string> Build()
    {
        // The ordinal comparer makes keys case-sensitive and matches the ordinal set of names the
        // test collects, so Gl3.loaded and Gl3.Loaded would be two different statics. The entries
        // use indexer syntax, which assigns rather than adds: writing a key twice does not throw,
        // the later reason silently replaces the earlier one. Look for an existing key before
        // adding a new entry.
        var reasons = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            // The pointers: which world the facades reach.
            ["Engine.current"] = "the current engine, bound to the execution flow that started or steps it",
            ["EngineWorld.idle"] = "the world of code that runs with no engine current, one per flow; nothing steps it",
            ["Physics.lastFound"] = "a one-entry lookup cache of the current physics world; a hit is checked against the execution context it was found under, so another flow's or thread's entry is only a miss",

            // Process-wide by nature.
            ["Application.logMessageReceived"] = "script-visible; one event for the process (client log hooks subscribe once); handlers that want one engine compare Engine.Current",
            ["EngineLog.inHandler"] = "[ThreadStatic] guard against a log handler logging into itself",
            ["Object.nextInstanceId"] = "instance ids unique in the process (interlocked), so no id repeats across engines",
            ["Transform.poseEpoch"] = "a change stamp shared by engines, bumped atomically; a change elsewhere costs one spare refresh",
            ["Transform.hierarchyVersion"] = "a change stamp shared by engines, bumped atomically; a change elsewhere costs one spare reorder",
            ["RenderingState.stamps"] = "version stamps unique across engines, for programs and materials that outlive an engine",
            ["StateSlots.count"] = "numbers the kinds of per-world state once per process; a number never changes",
            ["DesktopHost.s_open"] = "one window per process: the raylib window is process state",
            ["RaylibAudioLog.s_backend"] = "raylib's log callback is a process-wide C function with no user pointer; read only while the device opens",
            ["RaylibAudioLog.s_failure"] = "raylib's log callback is a process-wide C function with no user pointer; read only while the device opens",
            ["Gl3.loaded"] = "the OpenGL entry points are loaded once per process",
            ["PixelPool.retained"] = "the bytes of the process-wide pool of pixel arrays (reused as the runtime reuses pooled arrays), under its lock; no engine's state",
            ["PixelPool.Free"] = "the process-wide pool of pixel arrays, under its lock; no engine's state",
            ["Shader.Loaded"] = "loaded shaders are shared by engines (one program per source), under its lock",
            ["Shader.PropertyIds"] = "property ids are the same in every engine, handed out once per name under its lock",
            ["SortingLayer.Names"] = "sorting-layer names are the project's, the same for every engine; under its lock",
            ["AnimationEventDispatch.Reported"] = "clip ids are unique in the process, so one set of reported events serves every engine; under its lock",

            // Caches of what a type or a key is, the same in every engine and safe from any thread.
            ["AnimationEventTable.ByType"] = "the event methods of a component type, found once per type under its lock",
            ["CallbackTable.Cache"] = "which lifecycle methods a script type overrides, found once per type (concurrent)",
            ["ComponentTypes.ByName"] = "the registered component types by name, under its lock",
            ["ComponentTypes.ByType"] = "the registered component types by type, under its lock",
            ["CurveBinder.Compiled"] = "the compiled property setter of a type and a curve path (concurrent)",
            ["LuaCollections.Shapes"] = "the key and value types of a collection type (concurrent)",
            ["LuaDelegateCache.Caches"] = "each script state's delegate cache, keyed weakly by the state itself",
            ["ModelFile.SubAssetTable"] = "a model's sub-assets, keyed weakly by the model's own root object",
            ["ComponentRegistryGenerator.EngineValues"] = "a fixed table of the generator's, never changed (the generator's framework has no frozen sets)",
            ["ComponentRegistryGenerator.Primitives"] = "a fixed table of the generator's, never changed (the generator's framework has no frozen sets)",
            ["Cutscene.ProfileApplier"] = "a seam the client installs once from a static constructor; a fixed function with no per-engine data",

            // The Lua runtime: one native library per process.
            ["LuaLibrary.lua"] = "the process's one Lua library handle",
            ["LuaLibrary.shim"] = "the process's one trampoline library handle",
            ["LuaLibrary.Runtime"] = "which Lua library the process loaded",
            ["LuaNativeModules.cjson"] = "a native module entry point, looked up once per process",
            ["LuaNativeModules.lpeg"] = "a native module entry point, looked up once per process",
            ["LuaStateRef.lastUsed"] = "a one-entry lookup cache; a hit is checked against the state pointer, so another thread's entry is only a miss",
            ["LuaStateRef.GcStepCount"] = "a tuning knob for every script state",
            ["LuaFunctionRef.lastCallId"] = "call ids unique in the process (interlocked)",
            ["LuaDelegates.Factory"] = "the delegate bridge the host installs once at start-up",
            ["LuaLog.Warning"] = "where the runtime's warnings go; installed once by the host",
            ["LuaCallCounter.IsCounting"] = "a measuring seam for benchmarks; off in the game",
            ["LuaCallCounter.clientCall"] = "a measuring seam for benchmarks; off in the game",
            ["LuaCallCounter.scriptCall"] = "a measuring seam for benchmarks; off in the game",

            // Script-visible statics and test seams that forward to the current engine's world.
            ["Application.dataRoot"] = Forwards,
            ["Application.streamingAssetsPath"] = Forwards,
            ["Application.internetReachability"] = Forwards,
            ["Application.targetFrameRate"] = Forwards,
            ["Application.runInBackground"] = Forwards,
            ["Application.urlOpener"] = "a test seam; forwards to the current engine's world",
            ["AtomicFile.beforeRename"] = "a test seam; forwards to the current engine's world",
            ["AssetBundle.OpenInLockstep"] = "a test seam; forwards to the current engine's world (set before a start, it carries over)",
            ["EngineLog.sink"] = Forwards,
            ["AudioListener.volume"] = Forwards,
            ["Camera.current"] = Forwards,
            ["Cursor.lockState"] = Forwards,
            ["EventSystem.current"] = Forwards,
            ["GL.invertCulling"] = Forwards,
            ["LightmapSettings.lightmaps"] = Forwards,
            ["LightmapSettings.lightmapsMode"] = Forwards,
            ["NavMesh.searchRadius"] = Forwards,
            ["Physics.queriesHitTriggers"] = Forwards,
            ["QualitySettings.pixelLightCount"] = Forwards,
            ["QualitySettings.shadowDistance"] = Forwards,
            ["QualitySettings.shadows"] = Forwards,
            ["QualitySettings.skinWeights"] = Forwards,
            ["RenderSettings.ambientEquatorColor"] = Forwards,
            ["RenderSettings.ambientGroundColor"] = Forwards,
            ["RenderSettings.ambientIntensity"] = Forwards,
            ["RenderSettings.ambientLight"] = Forwards,
            ["RenderSettings.ambientMode"] = Forwards,
            ["RenderSettings.ambientSkyColor"] = Forwards,
            ["RenderSettings.fog"] = Forwards,
            ["RenderSettings.fogColor"] = Forwards,
            ["RenderSettings.fogDensity"] = Forwards,
            ["RenderSettings.fogEndDistance"] = Forwards,
            ["RenderSettings.fogMode"] = Forwards,
            ["RenderSettings.fogStartDistance"] = Forwards,
            ["RenderSettings.haloStrength"] = Forwards,
            ["RenderSettings.skybox"] = Forwards,
            ["RenderTexture.active"] = Forwards,
            ["SceneLights.main"] = "forwards to the current engine's world (the render in progress)",
            ["Screen.autorotateToLandscapeLeft"] = Forwards,
            ["Screen.autorotateToLandscapeRight"] = Forwards,
            ["Screen.autorotateToPortrait"] = Forwards,
            ["Screen.autorotateToPortraitUpsideDown"] = Forwards,
            ["Screen.fullScreen"] = Forwards,
            ["Screen.sleepTimeout"] = Forwards,
            ["Shader.globalMaximumLOD"] = Forwards,
            ["Time.fixedDeltaTime"] = Forwards,
            ["Time.timeScale"] = Forwards,
            ["TouchGestures.alwaysSendSwipe"] = Forwards,
            ["TouchGestures.dragThreshold"] = Forwards,
            ["TouchGestures.enabled"] = Forwards,
            ["TouchGestures.lastTouchTime"] = Forwards,
            ["TouchGestures.longTapTime"] = Forwards,
            ["TouchGestures.wheelPinchPixels"] = Forwards,
        };
        // Runs after the literal entries, so a name in the array that also had a literal Gl3 key
        // would lose its own reason to the shared one. A name repeated in the array just assigns
        // the same text again.
        foreach (var entry in GlEntryPoints)
            reasons["Gl3." + entry] = GlEntry;
        // The local variable is the only other reference to the dictionary, so once it is stored
        // in Reasons callers reach it through the read-only interface alone.
        return reasons;
    }
}
