/*
 * Captures what the generator needs to report one unbindable member, taken from the symbols while
 * they are at hand. Of picks the source position and copies it out as path and spans, and Location
 * rebuilds a Roslyn location from them when the error is reported. Holding plain values instead of
 * symbols or syntax trees lets two runs compare equal.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace TarnEngine.Lua.Generators;

/// <summary>A public member the generator cannot bind, with where it is declared (equatable, for caching).</summary>
internal readonly record struct Unbound(string Type, string Member, string Why, string? File, TextSpan Span, LinePositionSpan Lines)
{
    public static Unbound Of(INamedTypeSymbol type, ISymbol member, string why, Location? fallback)
    {
        // The member's own source position wins; the fallback covers members without one, such as
        // an implicit constructor. With neither, File stays null and Location yields
        // Location.None.
        var at = member.Locations.FirstOrDefaultInSource() ?? fallback;
        var lines = at?.GetLineSpan();
        // A constructor's metadata name is .ctor, so it is reported under its script name New.
        return new Unbound(WrapWriter.FullName(type), member.MetadataName == ".ctor" ? "New" : member.Name, why,
            at?.SourceTree?.FilePath ?? lines?.Path, at?.SourceSpan ?? default, lines?.Span ?? default);
    }

    public Location Location => File is null ? Location.None : Location.Create(File, Span, Lines);
}
