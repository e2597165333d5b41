/*
 * Recognises one rich-text tag at a given position of a text and describes it by kind, length and,
 * for opening colour and size tags, a value. TryParse cuts out what stands between the brackets,
 * compares it with the fixed tags, then tries the two forms that carry a value. It keeps no
 * nesting state, so matching closing tags with opening ones is left to the caller.
 */
namespace TarnEngine.UI;

/// <summary>
/// The rich-text tags of texts: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt; or a colour name,
/// &lt;size=n&gt; and their closing forms. Anything else between angle brackets is plain text.
/// </summary>
internal readonly struct RichTextTag
{
    public enum Kind
    {
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Color,
        ColorEnd,
        Size,
        SizeEnd,
    }

    public readonly Kind kind;
    /// <summary>
    /// Counts both brackets, so a caller can step over the tag: 3 for a bold opening tag.
    /// </summary>
    public readonly int length;
    public readonly Color color;
    public readonly int size;

    private RichTextTag(Kind kind, int length, Color color = default, int size = 0)
    {
        this.kind = kind;
        this.length = length;
        this.color = color;
        this.size = size;
    }

    /// <summary>
    /// The caller passes the index of the opening bracket, which is not checked here. On false the
    /// tag stays at its default and the caller treats the bracket as text.
    /// </summary>
    public static bool TryParse(string text, int start, out RichTextTag tag)
    {
        tag = default;
        var close = text.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        var length = close - start + 1;
        // The match is exact: upper case or extra spaces inside the brackets make it plain text.
        switch (body)
        {
            case "b": tag = new RichTextTag(Kind.Bold, length); return true;
            case "/b": tag = new RichTextTag(Kind.BoldEnd, length); return true;
            case "i": tag = new RichTextTag(Kind.Italic, length); return true;
            case "/i": tag = new RichTextTag(Kind.ItalicEnd, length); return true;
            case "/color": tag = new RichTextTag(Kind.ColorEnd, length); return true;
            case "/size": tag = new RichTextTag(Kind.SizeEnd, length); return true;
        }

        if (body.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(body[6..]), out var c))
                return false;
            tag = new RichTextTag(Kind.Color, length, c);
            return true;
        }

        if (body.StartsWith("size="))
        {
            // NumberStyles.None admits digits only, so signs, spaces and decimals fail, as does a
            // value too large for an int; zero is refused separately.
            if (!int.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                return false;
            tag = new RichTextTag(Kind.Size, length, size: n);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of double quotes. A quote on one side only stays and makes the value fail to
    /// parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8) ||
                !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var bits))
                return false;
            // Six digits get an opaque alpha byte so that both forms unpack alike: ff8000 becomes
            // ff8000ff, which is red 255, green 128, blue 0, alpha 255.
            if (hex.Length == 6)
                bits = (bits << 8) | 0xFF;
            color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }

        switch (value)
        {
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "yellow": color = Color.yellow; return true;
            case "cyan": color = Color.cyan; return true;
            case "magenta": color = Color.magenta; return true;
            case "grey" or "gray": color = Color.grey; return true;
            default: return false;
        }
    }
}
