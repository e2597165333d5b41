using System.Globalization;
using System.Text.Json;

namespace KrelSDK;

/// <summary>Reads the account server's replies. A body that is not a JSON object reads as an empty object.</summary>
public static class JsonHelper
{
    /// <summary>
    /// A text member unchanged; a number, true, false or null as the decimal text of its 32-bit integer
    /// value (halves to even); an object, an array or an out-of-range number as absent.
    /// </summary>
    public static string? TryGetString(JsonElement? dict, string key)
    {
        if (dict is not { ValueKind: JsonValueKind.Object } obj || !obj.TryGetProperty(key, out var value))
            return null;
        return ValueText(value);
    }

    public static string? ValueText(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.True:
                return "1";
            case JsonValueKind.False or JsonValueKind.Null:
                return "0";
            case JsonValueKind.Number:
                if (!value.TryGetDouble(out var number))
                    return null;
                var rounded = Math.Round(number, MidpointRounding.ToEven);
                if (rounded is < int.MinValue or > int.MaxValue)
                    return null;
                return ((int)rounded).ToString(CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    /// <summary>The body's top-level object, or none for an empty, non-JSON or non-object body.</summary>
    public static JsonElement? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>True when the body is an object with a member "error"; code and message fall back to fixed texts.</summary>
    public static bool parseServerError(string? text, out string code, out string message)
    {
        code = "";
        message = "";
        var root = ParseObject(text);
        if (root is not { } obj || !obj.TryGetProperty("error", out var error))
            return false;
        var inner = error.ValueKind == JsonValueKind.Object ? error : (JsonElement?)null;
        var c = TryGetString(inner, "code");
        var m = TryGetString(inner, "message");
        code = string.IsNullOrEmpty(c) ? "unkown error code" : c;
        message = string.IsNullOrEmpty(m) ? "unkown error msg" : m;
        return true;
    }

    public static bool parseLoginResp(string? text, out string? openID, out string? accID, out string? token, out string? acctype)
    {
        var root = ParseObject(text);
        openID = PresentString(root, ServerField.KEY_OPENID);
        accID = PresentString(root, ServerField.KEY_ACCID);
        token = PresentString(root, "token");
        acctype = PresentString(root, ServerField.KEY_ACCTYPE);
        return !string.IsNullOrEmpty(openID) && !string.IsNullOrEmpty(accID) && !string.IsNullOrEmpty(token) && !string.IsNullOrEmpty(acctype);
    }

    public static bool parseBindResp(string? text, out string? phoneNumber, out string? openID)
    {
        var root = ParseObject(text);
        phoneNumber = PresentString(root, "mobile");
        openID = PresentString(root, ServerField.KEY_OPENID);
        return !string.IsNullOrEmpty(phoneNumber) && !string.IsNullOrEmpty(openID);
    }

    // A null account member would otherwise read as "0" and log the player into account "0".
    private static string? PresentString(JsonElement? root, string key) =>
        root is { } obj && obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Null ? null : TryGetString(root, key);
}
