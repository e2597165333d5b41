/*
 * Checks the folder graph that FolderDependencies draws from the client's sources. Three tests
 * read the real client: one module per folder, no use beyond what the module names, and no named
 * need left unused. The others feed small in-memory trees through the same Crossings helper, to
 * show that it reports a breach and stays quiet on permitted uses.
 */
namespace Tarn.Architecture.Tests;

/// <summary>
/// Each client folder but the kernel is a module with one door, its <c>IClientModule</c> class: the folder uses
/// <c>Core</c> and the folders of the modules that class names, nothing else. <c>Core</c> uses no folder.
/// </summary>
public sealed class FolderRuleTests
{
    private const string Kernel = "Core";

    /// <summary>
    /// Binding the whole client is costly, so the tests share one graph; a failure while building
    /// it is cached too and rethrown to each test.
    /// </summary>
    private static readonly Lazy<FolderDependencies.Graph> Client = new(FolderDependencies.OfClient);

    [Fact]
    public void Every_folder_but_the_kernel_has_one_module()
    {
        var graph = Client.Value;
        var folders = graph.Folders.Where(f => f != Kernel);
        // Both zero and two or more modules are wrong, and any module inside Core is added to the
        // list.
        var wrong = folders.Select(f => (f, n: graph.Modules.Count(m => m.Folder == f))).Where(x => x.n != 1)
            .Select(x => $"{x.f} has {x.n} modules").Concat(graph.Modules.Where(m => m.Folder == Kernel).Select(m => $"Core holds {m.Name}"))
            .Order().ToList();

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Client_folders_use_only_the_kernel_and_what_their_module_names()
    {
        var crossings = Crossings(Client.Value);

        Assert.True(crossings.Count == 0, "folders using what their module does not name:\n  " + string.Join("\n  ", crossings));
    }

    [Fact]
    public void Every_named_need_is_used()
    {
        var graph = Client.Value;
        var used = graph.Uses.Select(u => (u.From, u.To)).ToHashSet();
        // A need on the module's own folder is passed over, because the graph never records a
        // folder using itself.
        var idle = graph.Modules.SelectMany(m => m.Needs.Where(n => n != m.Folder && !used.Contains((m.Folder, n))).Select(n => $"{m.Name} names {n}"))
            .ToList();

        Assert.True(idle.Count == 0, "named but not used (drop them):\n  " + string.Join("\n  ", idle));
    }

    /// <summary>Small trees that cross the rule in each way a name can reach another folder.</summary>
    public static TheoryData<string, string> Crossing => new()
    {
        { "a type", "namespace K; public static class Probe { public static object Make() => new B.Thing(); }" },
        { "a static member", "namespace K; public static class Probe { public static int Read() => B.Thing.Count; }" },
        { "an extension", "using B; namespace K; public static class Probe { public static int Read(string s) => s.Twice(); }" },
        { "a base type", "namespace K; public sealed class Probe : B.Thing { }" },
        { "a part of a type kept elsewhere", "namespace K; public static class Probe { public static int Read() => B.Split.Far(); }" },
    };

    private const string Door = "public interface IClientModule { System.Collections.Generic.IReadOnlyList<System.Type> Needs { get; } }";

    /// <summary>
    /// The namespace is B while the file lies in Far, so a hit on Far shows that folders count, not
    /// namespaces. Split has its other part in Near.
    /// </summary>
    private const string Other = """
        namespace B;
        public class Thing { public static int Count; }
        public static class Ext { public static int Twice(this string s) => s.Length * 2; }
        public static partial class Split { public static int Far() => 1; }
        public sealed class FarModule : IClientModule { public System.Collections.Generic.IReadOnlyList<System.Type> Needs { get; } = []; }
        """;

    private const string NearPart = "namespace B; public static partial class Split { public static int Near() => 2; }";

    private static string NearModule(string needs) =>
        "public sealed class NearModule : IClientModule { public System.Collections.Generic.IReadOnlyList<System.Type> Needs { get; } = [" + needs + "]; }";

    private static FolderDependencies.Graph Fixture(string probe, string needs) => FolderDependencies.Of(
        [("Core/Door.cs", Door), ("Near/Probe.cs", probe), ("Near/Module.cs", NearModule(needs)), ("Near/Part.cs", NearPart), ("Far/Other.cs", Other)],
        FolderDependencies.ClientReferences());

    [Theory]
    [MemberData(nameof(Crossing))]
    public void The_rule_fails_when_crossed(string how, string probe)
    {
        _ = how;

        // One crossing is expected even when a probe names several things in Far, since the graph
        // keeps a single use per pair of folders.
        Assert.Contains("Near uses Far", Assert.Single(Crossings(Fixture(probe, ""))), StringComparison.Ordinal);
        // The same probe passes once the need is named, so the missing need alone caused the
        // failure.
        Assert.Empty(Crossings(Fixture(probe, "typeof(B.FarModule)")));
    }

    [Fact]
    public void The_kernel_may_use_no_folder_at_all()
    {
        // Core has no module here, and Crossings would report its use of Far even if it had one.
        var graph = FolderDependencies.Of(
            [("Core/Door.cs", Door + " public static class Probe { public static object Make() => new B.Thing(); }"), ("Far/Other.cs", Other)],
            FolderDependencies.ClientReferences());

        Assert.Contains("Core uses Far", Assert.Single(Crossings(graph)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_part_of_a_type_in_the_folder_itself_is_no_crossing()
    {
        // Split is declared in both folders, but Near() is declared in Near/Part.cs, so nothing
        // from Far is used.
        var graph = Fixture("namespace K; public static class Probe { public static int Read() => B.Split.Near(); }", "");

        Assert.Empty(Crossings(graph));
    }

    private static List<string> Crossings(FolderDependencies.Graph graph)
    {
        // Needs are merged per folder, so a folder with two modules does not break the dictionary
        // with a duplicate key.
        var named = graph.Modules.GroupBy(m => m.Folder).ToDictionary(g => g.Key, g => g.SelectMany(m => m.Needs).ToHashSet());
        // Using Core is free for other folders, while any use by Core is a crossing. A folder
        // without a module has no entry in the dictionary, so its uses of folders other than Core
        // all count as crossings.
        return graph.Uses.Where(u => u.To != Kernel || u.From == Kernel)
            .Where(u => u.From == Kernel || !named.TryGetValue(u.From, out var needs) || !needs.Contains(u.To))
            .Select(u => $"{u.From} uses {u.To}: {u.Where}").ToList();
    }
}
