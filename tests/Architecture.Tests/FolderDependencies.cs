using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarn.Architecture.Tests;

/// <summary>
/// Which top folders of a source tree use which: every name in a file is bound, and the folder of the file that
/// declares what it names (the member's own part for a member of a partial type) is the folder it uses. Names that
/// do not bind (members the source generators add) count for nothing.
/// </summary>
public static class FolderDependencies
{
    /// <summary>One folder's use of another, with the first place that shows it.</summary>
    public sealed record Use(string From, string To, string Where);

    /// <summary>A folder's module: its class and the folders of the modules it names.</summary>
    public sealed record Module(string Folder, string Name, IReadOnlyList<string> Needs);

    public sealed record Graph(IReadOnlyList<string> Folders, IReadOnlyList<Use> Uses, IReadOnlyList<Module> Modules);

    private static readonly string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>The uses between the folders of <paramref name="sources"/> (paths relative to the tree's root).</summary>
    public static Graph Of(IEnumerable<(string Path, string Text)> sources, IEnumerable<MetadataReference> references)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, parse, s.Path.Replace('\\', '/'))).ToList();
        var compilation = CSharpCompilation.Create("Folders", trees.Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "")),
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));

        var uses = new Dictionary<(string, string), string>();
        var modules = new List<Module>();
        foreach (var tree in trees)
        {
            var from = Folder(tree.FilePath);
            if (from is null)
                continue;
            var model = compilation.GetSemanticModel(tree);
            modules.AddRange(ModulesIn(tree, model, from));
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                // Naming a module is how a folder declares a need, not a use.
                if (symbol is null || IsModule(symbol))
                    continue;
                var folders = DeclaringFolders(symbol);
                if (folders.Contains(from))
                    continue;
                // A type whose parts lie in several folders, named to reach a member: the member's part is what is used.
                if (folders.Count > 1 && name.Parent is MemberAccessExpressionSyntax access && access.Expression == name)
                    continue;
                foreach (var to in folders)
                {
                    if (uses.ContainsKey((from, to)))
                        continue;
                    var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    uses[(from, to)] = $"{tree.FilePath}:{line} uses {symbol.ToDisplayString()}";
                }
            }
        }
        return new Graph(trees.Select(t => Folder(t.FilePath)).OfType<string>().Distinct().Order(StringComparer.Ordinal).ToList(), uses.Select(u => new Use(u.Key.Item1, u.Key.Item2, u.Value)).OrderBy(u => u.From).ThenBy(u => u.To).ToList(), modules);
    }

    // The folders of the modules named by typeof in the module's Needs.
    private static IEnumerable<Module> ModulesIn(SyntaxTree tree, SemanticModel model, string folder)
    {
        foreach (var type in tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
        {
            if (model.GetDeclaredSymbol(type) is not { } symbol || !IsModule(symbol))
                continue;
            var needs = type.Members.OfType<PropertyDeclarationSyntax>().Where(p => p.Identifier.Text == "Needs")
                .SelectMany(p => p.DescendantNodes().OfType<TypeOfExpressionSyntax>())
                .Select(t => model.GetTypeInfo(t.Type).Type)
                .SelectMany(t => t is null ? [] : DeclaringFolders(t))
                .Distinct().Order(StringComparer.Ordinal).ToList();
            yield return new Module(folder, symbol.Name, needs);
        }
    }

    /// <summary>The client's sources as the build compiles them (generated code aside), against what the built client references.</summary>
    public static Graph OfClient()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var top = Path.Combine(dir.FullName, "src", "Client");
        var sources = Directory.EnumerateFiles(top, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(top, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(Path.Combine(top, f))));
        return Of(sources, ClientReferences());
    }

    /// <summary>The framework and what the built client references beside it (read from its metadata, never loaded).</summary>
    public static IEnumerable<MetadataReference> ClientReferences()
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) == runtimeDir).ToList();
        var names = platform.Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Tarn.Client.dll"));
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var local = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))
            .Select(n => Path.Combine(AppContext.BaseDirectory, n + ".dll"))
            .Where(p => !names.Contains(Path.GetFileName(p)) && File.Exists(p));
        return platform.Concat(local).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    /// <summary>A subsystem's module class (it implements <c>IClientModule</c>).</summary>
    public static bool IsModule(ISymbol symbol) =>
        symbol is INamedTypeSymbol type && type.AllInterfaces.Any(i => i.Name == "IClientModule");

    private static List<string> DeclaringFolders(ISymbol symbol)
    {
        symbol = symbol.OriginalDefinition;
        if (symbol is IMethodSymbol { ReducedFrom: { } extension })
            symbol = extension;
        if (symbol is ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol or IRangeVariableSymbol
            or INamespaceSymbol or IDiscardSymbol)
            return [];
        var folders = symbol.DeclaringSyntaxReferences.Select(r => Folder(r.SyntaxTree.FilePath)).OfType<string>().Distinct().ToList();
        return folders;
    }

    private static string? Folder(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 ? path[..slash] : null;
    }
}
