using Quarnel.Table;

namespace Tessaline;

public static class I18NExtensions
{
    /// <summary>A localised text whose origin is the cell, or the default for an empty cell; not yet translated.</summary>
    public static I18N Get_I18N(this TableRowParser parser, string value, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(parser);
        return new I18N { Origin = parser.Get_string(value, defaultValue) };
    }
}
