using System.Text.RegularExpressions;

namespace VeskFramework;

/// <summary>
/// Masks secrets in developer log lines before they reach the board or the log file: the values of
/// tokens, passwords and SMS codes written as key=value, key: value or "key":"value".
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    [GeneratedRegex(
        """(?<key>\b[\w]*(?:token|password|passwd|pwd|sms_?code|verify_?code|captcha)\b"?\s*[:=]\s*)(?<q>"?)(?<value>[^"&,;\s}]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();

    public static string Redact(string line)
    {
        if (string.IsNullOrEmpty(line))
            return line;
        return SecretPattern().Replace(line, m => m.Groups["key"].Value + m.Groups["q"].Value + Mask);
    }
}
