/*
 * Turns an assembly image into a sorted list of readable violations, empty when it keeps to its
 * rule. The path overload opens the file and passes it to the stream overload, which walks four
 * metadata tables in turn: assembly references, type references, member references and method
 * definitions. Describe resolves a type reference to its full name and assembly, and Matches and
 * MatchesNative compare the results with the forbidden list. No state is kept between calls.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarn.Architecture.Tests;

/// <summary>
/// Reads an assembly's metadata (never loading it) and lists what it references of a forbidden list:
/// assembly references, type references with the members used through them, and native imports.
/// Generated code compiled into the assembly is read like any other.
/// </summary>
public static class ReferenceChecker
{
    public static List<string> Violations(string assemblyPath, IReadOnlyList<Forbidden> forbidden)
    {
        using var stream = File.OpenRead(assemblyPath);
        return Violations(stream, forbidden);
    }

    /// <summary>
    /// The stream stays open, since the caller owns it; it must be readable and seekable.
    /// </summary>
    public static List<string> Violations(Stream image, IReadOnlyList<Forbidden> forbidden)
    {
        using var pe = new PEReader(image, PEStreamOptions.LeaveOpen);
        var md = pe.GetMetadataReader();
        // One type or member may be met more than once; the set drops repeats, and its ordinal
        // order lets tests compare the joined text exactly.
        var found = new SortedSet<string>(StringComparer.Ordinal);

        foreach (var handle in md.AssemblyReferences)
        {
            var name = md.GetString(md.GetAssemblyReference(handle).Name);
            if (Matches(forbidden, ForbiddenKind.Assembly, name))
                found.Add($"assembly {name}");
        }

        foreach (var handle in md.TypeReferences)
        {
            var (type, assembly) = Describe(md, handle);
            // A type is a violation by its own name or by the assembly it comes from, so
            // forbidding an assembly also reports the types used from it, which shows where to
            // look.
            if (Matches(forbidden, ForbiddenKind.Type, type) || (assembly is not null && Matches(forbidden, ForbiddenKind.Assembly, assembly)))
                found.Add($"type {type} ({assembly ?? "this module"})");
        }

        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            // A member of a constructed generic type has a type specification as its parent and is
            // passed over here; the generic type itself has a type reference, which the loop above
            // reads.
            if (member.Parent.Kind != HandleKind.TypeReference)
                continue;
            var (type, assembly) = Describe(md, (TypeReferenceHandle)member.Parent);
            if (Matches(forbidden, ForbiddenKind.Type, type) || (assembly is not null && Matches(forbidden, ForbiddenKind.Assembly, assembly)))
                found.Add($"member {type}.{md.GetString(member.Name)} ({assembly ?? "this module"})");
        }

        foreach (var handle in md.MethodDefinitions)
        {
            var import = md.GetMethodDefinition(handle).GetImport();
            // Methods without a P/Invoke have no import module.
            if (import.Module.IsNil)
                continue;
            var library = md.GetString(md.GetModuleReference(import.Module).Name);
            if (MatchesNative(forbidden, library))
                found.Add($"native {library}!{md.GetString(import.Name)}");
        }

        return [.. found];
    }

    /// <summary>The type's full name (outer+Nested for nested types) and the assembly it resolves to.</summary>
    private static (string Type, string? Assembly) Describe(MetadataReader md, TypeReferenceHandle handle)
    {
        var reference = md.GetTypeReference(handle);
        var name = md.GetString(reference.Name);
        var scope = reference.ResolutionScope;
        // A nested type's scope is the reference to its enclosing type, so the recursion climbs to
        // the outermost one, which alone carries namespace and assembly. For Nested in LuaApi it
        // returns "TarnEngine.Lua.LuaApi+Nested" with "TarnEngine.Lua".
        if (scope.Kind == HandleKind.TypeReference)
        {
            var (outer, assembly) = Describe(md, (TypeReferenceHandle)scope);
            return (outer + "+" + name, assembly);
        }
        var ns = md.GetString(reference.Namespace);
        var full = ns.Length == 0 ? name : ns + "." + name;
        return scope.Kind == HandleKind.AssemblyReference
            ? (full, md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name))
            : (full, null);
    }

    private static bool Matches(IReadOnlyList<Forbidden> forbidden, ForbiddenKind kind, string name)
    {
        foreach (var f in forbidden)
        {
            // The "+" confines the prefix test to nested types: "N.LuaApi" covers
            // "N.LuaApi+Nested" but not "N.LuaApiExtra".
            if (f.Kind == kind && (string.Equals(f.Name, name, StringComparison.Ordinal)
                || (kind == ForbiddenKind.Type && name.StartsWith(f.Name + "+", StringComparison.Ordinal))))
                return true;
        }
        return false;
    }

    /// <summary>
    /// "raylib" matches "raylib", "libraylib.so", "raylib.dll" and versioned names; "lua" matches
    /// "liblua5.1.so.0" and "lua51", "luajit" matches "libluajit-5.1.so.2", "c" matches "libc.so.6".
    /// </summary>
    private static bool MatchesNative(IReadOnlyList<Forbidden> forbidden, string library)
    {
        var stem = NativeStem(library);
        foreach (var f in forbidden)
        {
            // Whole stems are compared, so a forbidden "c" does not match "crypto". Forbidden
            // names must be bare stems themselves: "c", not "libc".
            if (f.Kind == ForbiddenKind.NativeLibrary && string.Equals(f.Name, stem, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reduces a library name to its stem by dropping path, "lib" prefix, extension and version, in
    /// that order. "/usr/lib/libluajit-5.1.so.2" becomes "libluajit-5.1.so.2", "luajit-5.1.so.2",
    /// "luajit-5.1" and at last "luajit".
    /// </summary>
    private static string NativeStem(string library)
    {
        var file = Path.GetFileName(library);
        if (file.StartsWith("lib", StringComparison.Ordinal) && file.Length > 3)
            file = file[3..];
        foreach (var extension in (string[])[".so", ".dll", ".dylib"])
        {
            // Searched for anywhere in the name, not just at its end, because a version may
            // follow, as in "c.so.6". A match at index 0 is ignored, as cutting there would leave
            // nothing.
            var at = file.IndexOf(extension, StringComparison.OrdinalIgnoreCase);
            if (at > 0)
                file = file[..at];
        }
        return file.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '.', '-', '_');
    }
}
