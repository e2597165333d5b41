/*
 * Turns the words of a render state header into a RenderState, starting from the given state and
 * overwriting what the words name. Parse walks the words from left to right, so a later word
 * overrides an earlier one with the same key, and it hands the longer values to OnOff, ColorMask
 * and Stencil. A word that is not understood ends the whole parse with the FormatException that
 * Bad builds. Stencil values named in brackets have no number yet at this point, so their property
 * ids go out in a separate array beside the state.
 */
using System.Globalization;
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// Reads a "// state:" header: space-separated Key=Value words. ZTest=Less|LEqual|Equal|GEqual|Greater|NotEqual|Always|Never|Off,
/// ZWrite=On|Off, Blend=Off or Src,Dst (factor names as in <see cref="BlendMode"/>, e.g. SrcAlpha,OneMinusSrcAlpha),
/// Cull=Off|Front|Back, ColorMask=0 or letters of RGBA, Stencil=Ref,Comp,Pass[,ReadMask,WriteMask] (Comp and Pass as
/// in <see cref="CompareFunction"/> and <see cref="StencilOp"/>). A stencil value may name a material float in
/// brackets ("[_Stencil]"), read when the pass draws; Comp and Pass floats hold the enums' numbers.
/// </summary>
internal static class ShaderStateParser
{
    /// <exception cref="FormatException">An unknown key or value; the message names the file and line.</exception>
    public static RenderState Parse(string text, RenderState start, string where, int line) => Parse(text, start, where, line, out _);

    /// <param name="stencilProperties">The property ids of the stencil values named in brackets (0: a literal), or null.</param>
    public static RenderState Parse(string text, RenderState start, string where, int line, out int[]? stencilProperties)
    {
        // Stays null when no Stencil word names a property, even if the start state already tests
        // the stencil.
        stencilProperties = null;
        var s = start;
        foreach (var word in text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = word.IndexOf('=', StringComparison.Ordinal);
            // Refuses a word without "=" (index -1) and one with an empty key (index 0); an empty
            // value passes here and is left to the key's own case.
            if (eq <= 0)
                throw Bad(where, line, word);
            var key = word[..eq];
            var value = word[(eq + 1)..];
            switch (key)
            {
                case "ZTest":
                    // These short names belong to ZTest alone: a depth test says "LEqual" where a
                    // stencil comparison says "LessEqual". "Off" becomes Always, a test that every
                    // fragment passes.
                    s.zTest = value switch
                    {
                        "Less" => CompareFunction.Less,
                        "LEqual" => CompareFunction.LessEqual,
                        "Equal" => CompareFunction.Equal,
                        "GEqual" => CompareFunction.GreaterEqual,
                        "Greater" => CompareFunction.Greater,
                        "NotEqual" => CompareFunction.NotEqual,
                        "Always" or "Off" => CompareFunction.Always,
                        "Never" => CompareFunction.Never,
                        _ => throw Bad(where, line, word),
                    };
                    break;
                case "ZWrite":
                    s.zWrite = OnOff(value, where, line, word);
                    break;
                case "Blend":
                    if (value == "Off")
                    {
                        // One and Zero are the factors that replace the target with the source, so
                        // no factors from the start state or an earlier Blend word linger.
                        s.blend = false;
                        s.srcBlend = BlendMode.One;
                        s.dstBlend = BlendMode.Zero;
                        break;
                    }
                    var parts = value.Split(',');
                    // Enum.TryParse also accepts numbers, so the int.TryParse checks refuse "1,0"
                    // and leave only factor names, matched with their case. The factors go
                    // straight into the state, which is dropped when the word is refused.
                    if (parts.Length != 2 || !Enum.TryParse(parts[0], false, out s.srcBlend) || !Enum.TryParse(parts[1], false, out s.dstBlend)
                        || int.TryParse(parts[0], out _) || int.TryParse(parts[1], out _))
                        throw Bad(where, line, word);
                    s.blend = true;
                    break;
                case "Cull":
                    s.cull = value switch
                    {
                        "Off" => CullMode.Off,
                        "Front" => CullMode.Front,
                        "Back" => CullMode.Back,
                        _ => throw Bad(where, line, word),
                    };
                    break;
                case "ColorMask":
                    s.colorMask = ColorMask(value, where, line, word);
                    break;
                case "Stencil":
                    // The mask passed here is only the one known so far; the assignment after the
                    // loop puts in the final one, so ColorMask may stand before or after Stencil.
                    s.stencil = Stencil(value, s.colorMask, where, line, word, out stencilProperties);
                    break;
                default:
                    throw Bad(where, line, word);
            }
        }
        // The stencil state carries the colour mask the masking device applies with it.
        s.stencil = s.stencil with { colorMask = s.colorMask };
        return s;
    }

    private static bool OnOff(string value, string where, int line, string word) => value switch
    {
        "On" => true,
        "Off" => false,
        _ => throw Bad(where, line, word),
    };

    /// <summary>
    /// Combines one flag per letter, so order and repeats do not matter: "RGA" and "AGR" both give
    /// Red, Green and Alpha. Lower-case letters are refused.
    /// </summary>
    private static ColorWriteMask ColorMask(string value, string where, int line, string word)
    {
        if (value == "0")
            return 0;
        ColorWriteMask mask = 0;
        foreach (var c in value)
        {
            mask |= c switch
            {
                'R' => ColorWriteMask.Red,
                'G' => ColorWriteMask.Green,
                'B' => ColorWriteMask.Blue,
                'A' => ColorWriteMask.Alpha,
                _ => throw Bad(where, line, word),
            };
        }
        return mask;
    }

    /// <summary>
    /// Reads three or five comma-separated values. "1,Equal,Keep" gives reference 1 with both masks
    /// at 255; "[_Stencil],Equal,Keep" gives the placeholder reference 0 and puts the id of
    /// "_Stencil" at index 0 of the properties.
    /// </summary>
    private static StencilState Stencil(string value, ColorWriteMask colorMask, string where, int line, string word, out int[]? properties)
    {
        var p = value.Split(',');
        if (p.Length is not (3 or 5))
            throw Bad(where, line, word);
        int[]? named = null;
        for (var i = 0; i < p.Length; i++)
        {
            if (p[i].Length > 2 && p[i][0] == '[' && p[i][^1] == ']')
            {
                // The array has five slots even for the three-value form, so a reader can index
                // each stencil value; a slot left at 0 means the literal in the state counts.
                named ??= new int[5];
                named[i] = Shader.PropertyToID(p[i][1..^1]);
            }
        }
        properties = named;
        int Number(int i, int fallback) =>
            named is not null && named[i] != 0 ? fallback
            : int.TryParse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw Bad(where, line, word);
        // Takes enum names only, with their case; a plain number is refused, although
        // Enum.TryParse would accept it. A bracketed value yields the fallback until the property
        // is read.
        T Named<T>(int i, T fallback) where T : struct, Enum =>
            named is not null && named[i] != 0 ? fallback
            : !int.TryParse(p[i], out _) && Enum.TryParse<T>(p[i], false, out var e) ? e : throw Bad(where, line, word);
        var reference = Number(0, 0);
        var compare = Named(1, CompareFunction.Always);
        var pass = Named(2, StencilOp.Keep);
        // The length is checked first because the three-value form has no items 3 and 4 to parse.
        var read = p.Length == 5 ? Number(3, 255) : 255;
        var write = p.Length == 5 ? Number(4, 255) : 255;
        return new StencilState(true, reference, compare, pass, read, write, colorMask);
    }

    private static FormatException Bad(string where, int line, string word) =>
        new($"{where}: line {line}: render state '{word}' is not understood");
}
