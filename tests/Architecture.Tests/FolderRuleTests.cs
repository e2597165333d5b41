namespace Tarn.Architecture.Tests;

/// <summary>
/// The client's folders use <c>Core</c> and the folders they name, nothing else; <c>Core</c> uses no folder.
/// </summary>
public sealed class FolderRuleTests
{
    private const string Kernel = "Core";

    /// <summary>What each folder may use beside the kernel.</summary>
    private static readonly IReadOnlyDictionary<string, string[]> Needs = new Dictionary<string, string[]>
    {
        ["Account"] = ["Assets", "Net", "Platform"],
        ["App"] = ["Assets", "Entity", "Movie", "Patching", "Platform", "Quality", "Render", "Script", "Tools", "UI", "World"],
        ["Camera"] = ["Assets", "Entity", "Quality", "Render", "Script", "Tools", "UI", "World"],
        ["Demo"] = ["Assets", "Camera", "Entity", "Fx", "Render", "UI"],
        ["Entity"] = ["Assets", "Camera", "Fx", "Quality", "Render", "Script", "Tools", "UI", "World"],
        ["Fx"] = ["App", "Assets", "Camera", "Entity", "Quality", "Render", "UI", "World"],
        ["Games"] = ["UI"],
        ["LuaFacade"] = ["Assets", "Camera", "Render"],
        ["Movie"] = ["Assets", "Camera", "Entity", "Render", "Script", "UI"],
        ["Net"] = ["Account"],
        ["Patching"] = ["App", "Assets", "Platform", "Render", "Settings", "Tools"],
        ["Platform"] = ["Account", "Settings"],
        ["Quality"] = ["Entity", "Render"],
        ["Render"] = ["App", "Assets", "Camera", "Entity", "Fx", "Patching", "Quality", "Tools", "UI"],
        ["Script"] = ["App", "Assets", "Entity", "Fx", "Net", "Platform", "Quality", "Render", "Settings", "Tools", "UI", "World"],
        ["Settings"] = ["Quality", "UI"],
        ["Tools"] = ["App", "Assets", "Quality", "Script", "World"],
        ["UI"] = ["Assets", "Camera", "Fx", "Games", "Net", "Script", "Settings"],
        ["World"] = ["App", "Assets", "Camera", "Entity", "Fx", "Quality", "Render", "UI"],
    };

    private static readonly Lazy<IReadOnlyList<FolderDependencies.Use>> Client = new(() => FolderDependencies.OfClient());

    [Fact]
    public void Client_folders_use_only_the_kernel_and_what_they_name()
    {
        var crossings = Crossings(Client.Value, Needs);

        Assert.True(crossings.Count == 0, "folders using what they do not name:\n  " + string.Join("\n  ", crossings));
    }

    [Fact]
    public void Every_named_need_is_used()
    {
        var used = Client.Value.Select(u => (u.From, u.To)).ToHashSet();
        var idle = Needs.SelectMany(n => n.Value.Select(to => (n.Key, to))).Where(n => !used.Contains(n))
            .Select(n => $"{n.Key} names {n.to}").ToList();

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

    private const string Other = """
        namespace B;
        public class Thing { public static int Count; }
        public static class Ext { public static int Twice(this string s) => s.Length * 2; }
        public static partial class Split { public static int Far() => 1; }
        """;

    private const string NearPart = "namespace B; public static partial class Split { public static int Near() => 2; }";

    [Theory]
    [MemberData(nameof(Crossing))]
    public void The_rule_fails_when_crossed(string how, string kernelSource)
    {
        _ = how;
        var sources = new[] { ("Core/Probe.cs", kernelSource), ("Far/Other.cs", Other), ("Core/Near.cs", NearPart) };

        var uses = FolderDependencies.Of(sources, FolderDependencies.ClientReferences());

        Assert.Contains(uses, u => u.From == Kernel && u.To == "Far");
        Assert.NotEmpty(Crossings(uses, new Dictionary<string, string[]>()));
    }

    [Fact]
    public void A_part_of_a_type_in_the_folder_itself_is_no_crossing()
    {
        var sources = new[]
        {
            ("Core/Probe.cs", "namespace K; public static class Probe { public static int Read() => B.Split.Near(); }"),
            ("Far/Other.cs", Other), ("Core/Near.cs", NearPart),
        };

        Assert.Empty(FolderDependencies.Of(sources, FolderDependencies.ClientReferences()));
    }

    private static List<string> Crossings(IReadOnlyList<FolderDependencies.Use> uses, IReadOnlyDictionary<string, string[]> needs) =>
        uses.Where(u => u.To != Kernel || u.From == Kernel)
            .Where(u => u.From == Kernel || !needs.TryGetValue(u.From, out var named) || !named.Contains(u.To))
            .Select(u => $"{u.From} uses {u.To}: {u.Where}").ToList();
}
