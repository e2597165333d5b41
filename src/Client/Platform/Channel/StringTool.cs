using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TypeSDKTool;

/// <summary>Text helpers of the channel kit.</summary>
public static class StringTool
{
    /// <summary>Every UTF-8 byte as "%" and two lower-case hex digits, letters and digits included.</summary>
    public static string UrlEncode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
            result.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return result.ToString();
    }

    /// <summary>MD5 of the ASCII bytes (others count as '?') as 32 upper-case hex digits.</summary>
#pragma warning disable CA5351 // a checksum the channel side expects, not a security measure
    public static string MD5StringByString(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
#pragma warning restore CA5351
}
