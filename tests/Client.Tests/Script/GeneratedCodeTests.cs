/*
 * Runs the Lua source generators inside the test process over the client's sources and compares
 * the results with stored files. Generate builds a Roslyn compilation from the sources, the other
 * generators' build output and the referenced assemblies, runs the four generators and refuses to
 * go on if the result has compile errors. Both tests read that one result through the Client
 * field: the first compares chosen generator outputs, the second the script API document written
 * from the compilation. The client must already be built in the configuration under test, because
 * files are read from its obj folder.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using TarnEngine.Lua.Generators;
using TarnEngine.Lua.Tests;

namespace Client.Tests.Script;

/// <summary>
/// The script generators run over the client's own sources: the wrappers of its script classes and of the
/// engine classes it declares, and its callback bridge, against Golden/; the script API reference against docs/.
/// </summary>
public sealed class GeneratedCodeTests
{
    /// <summary>
    /// Opening text of the API document, handed to ScriptApiDoc.Write. It is written by hand, so
    /// the calling rules, the entry notes and the table of extra entries do not follow the code by
    /// themselves: a change in behaviour needs an edit here. An edit also changes the expected
    /// script-api.md, which then has to be regenerated as the text describes.
    /// </summary>
    private const string DocHeader = """
        # What scripts see

        This file is generated from the client's registry declarations (the `[LuaClass]` types, the
        `[LuaExternalClass]` list of `src/Client/Script/ScriptBindings.cs` and the callback declaration list of
        `src/Client/Script/DelegateFactory.cs`) by `GeneratedCodeTests`; run the client tests with
        `TARN_UPDATE_GOLDEN=1` after changing them.

        ## Calls

        A client member takes exactly as many arguments as its C# parameters, including those that have defaults in
        C#, and an instance member the object first (`obj:Member(...)`). The engine's members (the `TarnEngine`
        classes, the touch library's and the binding runtime's) also take their calls without trailing optional
        arguments, one overload per count (`TarnEngine.Object.Destroy(obj)` and `Destroy(obj, delay)`,
        `Prefs.GetInt(key)` and `Prefs.GetInt(key, 0)`). Out parameters take a placeholder argument that is not read
        (nil), ref parameters their value; each gives one more result after the member's own (the table of out and
        ref members below). Generic members are not visible; classes are passed where a C# member takes a `Type`
        (`LuaEngine.LuaHelper.GetType("VeskFramework.LuaComponent")`). Vectors, quaternions and colours cross as the
        runtime's script tables (`Vector3.New(x, y, z)`). The UI framework wires click listeners; scripts do not add
        them through these members.

        ## Collections

        Arrays, lists and dictionaries that members return cross as objects. They have a length (`Length` on arrays,
        `Count` on lists and dictionaries, and `#` on all three); arrays and lists read by index from 0, as C#
        indexes them (`list[0]` is the first element; an index outside the collection reads nil); dictionaries
        read by key (`dict[key]`, `dict.key` for text keys; a key that is also a member name, such as `Count`,
        reads the member unless the dictionary holds that key) and answer `dict:ContainsKey(key)`. `c:ToTable()`
        gives a plain table: positions from 1 for arrays and lists, the keys for dictionaries; elements are not
        converted further. `pairs` and `ipairs` walk that table. Writes follow C#: an element of an array or list
        within its length, the element at `Count` appends to a list, a dictionary key is set or, with nil,
        removed; read-only collections refuse writes. Parameters of array, list and dictionary types take a table
        (positions from 1, or its keys and values) or such an object.

        ## Entries

        Global: `LuaLogger` (`Log`, `LogWarning`, `LogError`), `LuaProfiler` (`BeginSample`, `EndSample`, `Report`, `Clear`),
        the routine functions `WaitForSeconds`, `WaitForFixedUpdate`, `WaitForEndOfFrame`, `Yield`, `StopCoroutine`
        (used through `coroutine.start`, `coroutine.wait`, `coroutine.step`, `coroutine.stop`).

        `LuaFacade.ImageEffectManager` draws through the image-effect shaders (`Hidden/VeskShader/ImageEffect/*`),
        which come with the shader bundle (`res/shaders/shaderbundle`) that the start-up's shader warm-up reads, so
        scripts need no set-up of their own. Until the bundle is read the stack waits; a shader the bundle lacks
        keeps it off, and the camera's post-effect component reports that shader once.

        Callback objects (from the callback constructors below, or read from a variable) take `+` and `-` with a
        function or another callback object of the same type: `cb = cb + f`, `cb = cb - f`. Subtracting releases the
        removed member's function at the next collect.

        `LuaConst` and `LuaFileUtils` keep the runtime's namespace `TarnEngine.Lua`, as scripts and the start-up
        name them, but live in the client assembly (`Tarn.Client`, `src/Client/Script`).

        Entries whose registry path is not their C# name (the C# types keep their names, which templates store as
        component types): the navigation classes (`TarnEngine.Navigation.*`) are reached as `TarnEngine.AI.NavMeshAgent`,
        `TarnEngine.AI.NavMeshObstacle` and `TarnEngine.AI.NavMeshObstacleShape`; the canvas (`TarnEngine.UI.Canvas`) as
        `TarnEngine.Canvas`, beside the rect transform, with its callback constructor `TarnEngine.Canvas.WillRenderCanvases`;
        the UI behaviour base (`TarnEngine.UI.UIBehaviour`) as `TarnEngine.EventSystems.UIBehaviour`; the binding
        runtime's `LuaLogger` and `LuaProfiler`, the touch library's `TouchControl` and `TouchButton` in the global module.

        Registered beyond the registry's list, each because a listed member takes or gives it or the demo's scripts use it:

        | Entry | Why |
        |---|---|
        | `TypeEventType` | `MevTypeSDK.SendEvent`, `AddEventDelegate` and `RemoveEventDelegate` take one, and an enumeration parameter takes no number; values and `IntToEnum` |
        | `PlayControl` | `VeskFramework.EffectController.playControl` |
        | `TarnEngine.Object` | the base of every engine class: `name`, `Destroy`, `DestroyImmediate`, `DontDestroyOnLoad` |
        | `TarnEngine.Space` | `TarnEngine.Transform.Translate` and `Rotate` |
        | `TarnEngine.Input`, `TarnEngine.KeyCode` | the demo's scripts read keys, the pointer and touches |
        | `TarnEngine.Font` | `TarnEngine.UI.Text.font` |
        | `TarnEngine.Material`, `TarnEngine.Shader` | `TarnEngine.UI.Graphic.material`, `TarnEngine.Material.shader` |
        | `VeskFramework.EffectSpawnPool`, `VeskFramework.EffectPrefabPool` | `VeskFramework.EffectFactory.spawnPool` and its prefab pools |
        | `VeskFramework.MOUNTTYPE`, `VeskFramework.MOUNTPOS` | `VeskFramework.EffectController.mountType` and `mountPos` |
        | `VeskFramework.WebLoaderState` | `VeskFramework.WebLoader.state` |
        | `Tarn.Platform.Gestures.VirtualJoystick` | `VeskFramework.TouchDelegate.touchJoystick` |

        The registered classes, with the members their wrappers bind:
        """;

    /// <summary>
    /// Parsing and compiling the whole client is slow, so the tests share one run. Lazy also keeps
    /// a thrown exception, so if Generate fails, each test that reads Value reports the same error
    /// without a second attempt.
    /// </summary>
    private static readonly Lazy<(Compilation Compilation, GeneratorDriverRunResult Run)> Client = new(Generate);

    /// <summary>
    /// Returns the compilation with the generated trees added, together with the generators' own
    /// results. Throws when a build output folder is missing or the combined code does not compile.
    /// </summary>
    private static (Compilation, GeneratorDriverRunResult) Generate()
    {
        var source = GoldenFile.SourceDir("..", "..", "src", "Client");
        // One options object serves all the trees, because Roslyn rejects a compilation whose
        // trees were parsed for different language versions.
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // Files under obj and bin are left out here, since the build output that is needed gets
        // picked one by one below. The ordinal order makes the tree sequence independent of how
        // the file system lists files.
        var trees = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();

        // The SDK's implicit usings and the other generators' output, as this configuration's build wrote them.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        // The test's base directory ends in the configuration and then the framework, so
        // bin/Debug/<framework>/ yields "Debug" and this path becomes obj/Debug. Without a build
        // of the client in that configuration, the enumeration below throws.
        var obj = Path.Combine(source, "obj", configuration);
        // The output of the generators under test is skipped because they are about to produce it
        // again, and keeping both would declare the same types twice. First() throws if the build
        // left no global usings file; without those usings the sources would not compile.
        var built = Directory.EnumerateFiles(Path.Combine(obj, "generated"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("TarnEngine.Lua.Generators", StringComparison.Ordinal))
            .Append(Directory.EnumerateFiles(obj, "*.GlobalUsings.g.cs", SearchOption.AllDirectories).First())
            .Order(StringComparer.Ordinal);
        trees.AddRange(built.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)));
        // The framework's assemblies only: the host's list also holds the built client itself.
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // The runtime host supplies this list as one string joined by the path separator. Keeping
        // only paths from the folder of the core library leaves the framework and drops the
        // application's assemblies.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) == runtimeDir).ToList();
        // File names the platform already supplies. The client's references are filtered against
        // them, so an assembly is not taken from the test folder as well as from the framework.
        var names = platform.Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        // What the built client references, beside the platform.
        var local = typeof(Tessaline.LuaModule).Assembly.GetReferencedAssemblies()
            .Select(a => Path.Combine(AppContext.BaseDirectory, a.Name + ".dll"))
            .Where(p => !names.Contains(Path.GetFileName(p)) && File.Exists(p));
        // References that are absent from the test's output folder were skipped above; if one of
        // them is really needed, it shows up as a compile error in the check below. Unsafe code
        // and nullable annotations have to be enabled for the sources to be compiled and their
        // nullability to be read.
        var compilation = CSharpCompilation.Create("Tarn.Client", trees, platform.Concat(local).Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Gives two results: output is the compilation including the generated trees, and the
        // driver holds the per-generator results. The diagnostics discarded here are still
        // available from the run result, where the first test asserts that there are none.
        var driver = CSharpGeneratorDriver.Create(new WrapGenerator(), new ExternalWrapGenerator(), new CallbackBridgeGenerator(), new BinderGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        // Checked on the updated compilation, so generated code that does not compile fails as
        // well as broken input. Warnings are ignored, and at most five errors go into the message.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        return errors.Count == 0 ? (output, driver.GetRunResult()) : throw new InvalidOperationException(string.Join("\n", errors));
    }

    // A few outputs that show each kind: the module tree, the bridge, an engine-side class with overloads and
    // events, a class with out parameters, and one whose members are collections.
    private static readonly string[] Representative =
    [
        "LuaBinder.Modules.g.txt", "Tessaline_DelegateFactory.Bridges.g.txt", "Quarnel_LoaderBaseWrap.g.txt", "Quarnel_Entity_EntityFactoryWrap.g.txt",
        "VeskFramework_EffectFactoryWrap.g.txt",
    ];

    [Fact]
    public void The_client_generates_with_no_diagnostics_and_its_representative_outputs_match_the_golden_files()
    {
        var run = Client.Value.Run;
        Assert.Empty(run.Diagnostics);
        // Only the last extension is dropped, so LuaBinder.Modules.g.cs becomes
        // LuaBinder.Modules.g.txt, the form used in Representative.
        var files = run.GeneratedTrees
            .Select(t => (Path.GetFileNameWithoutExtension(t.FilePath) + ".txt", t.GetText().ToString()))
            .Where(f => Representative.Contains(f.Item1))
            .ToList();
        // The filter silently passes over a listed name that no generator produced. Comparing the
        // counts turns a renamed or missing output into a failure; a new entry in Representative
        // needs a golden file too.
        Assert.Equal(Representative.Length, files.Count);
        GoldenFile.Check(GoldenFile.SourceDir("Script", "Golden"), files, "*.g.txt");
    }

    [Fact]
    public void The_script_api_reference_is_the_one_the_registry_gives()
    {
        // Reading Value here can throw the compile errors found by Generate, so this test also
        // fails when the client's code is broken, before any text is compared.
        var text = ScriptApiDoc.Write(Client.Value.Compilation, DocHeader);
        GoldenFile.Check(GoldenFile.SourceDir("..", "..", "docs"), [("script-api.md", text)]);
    }
}
