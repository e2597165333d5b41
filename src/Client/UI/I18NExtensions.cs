using Quarnel.Table;

namespace Tessaline;

public static class I18NExtensions
{
    /// <summary>A localised text whose origin is the cell, or the default for an empty cell; not looked up.</summary>
    public static global::I18N Get_I18N(this TableRowParser parser, string value, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(parser);
        return new global::I18N(parser.Get_string(value, defaultValue));
    }

    /// <summary>The translation of the text in the current language; null when there is none.</summary>
    public static string? ToI18N(this string? str) => I18N.Str(str);
}
