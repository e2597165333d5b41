/*
 * Pairs a kind of reach with a name; the factories fix the kind, so rules and tests pass only the
 * name.
 */
namespace Tarn.Architecture.Tests;

/// <summary>Something an assembly must not reach.</summary>
public sealed record Forbidden(ForbiddenKind Kind, string Name)
{
    public static Forbidden Assembly(string name) => new(ForbiddenKind.Assembly, name);

    public static Forbidden Type(string fullName) => new(ForbiddenKind.Type, fullName);

    public static Forbidden Native(string library) => new(ForbiddenKind.NativeLibrary, library);
}
