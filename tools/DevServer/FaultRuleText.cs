/*
 * Turns fault rule text into FaultRule values for the command line and for rules files. Parse cuts
 * a rule at its last colon and folds the effects, left to right, into one immutable record, with
 * Number and Duration reading their values. ReadFile passes each line that holds a rule to Parse
 * and puts the file and line number in front of an error. Program catches the FormatException,
 * prints its message and exits with 2.
 */
using System.Globalization;

namespace Tarn.DevServer;

/// <summary>
/// Fault rules as text, for the command line and rules files. One rule is
/// <c>PATTERN:EFFECT[,EFFECT...]</c>; the pattern is everything before the last ':'.
/// </summary>
public static class FaultRuleText
{
    /// <summary>The syntax, as the help text shows it.</summary>
    public const string Syntax = """
        fault rules:  PATTERN:EFFECT[,EFFECT...]
          PATTERN       a path prefix ("/2/bundles/"), or a glob over the whole path when it holds '*' or '?'
                        ("/2/*.k"; '*' also matches '/'); the first matching rule with uses left applies
          delay=T       wait before answering; T in ms or s ("250ms", "2s", bare numbers are ms)
          stall         hold the connection open and send nothing (with truncate: after N bytes)
          status=N      answer with status N and the text "fault N"
          truncate=N    announce the full length, send N bytes, then drop the connection
          corrupt=N     send body byte N inverted (repeat for more bytes)
          redirect-loop redirect to the same path again, for ever
          times=N       apply to N requests only, then step aside
        rules file:   one rule per line; blank lines and lines starting with '#' are skipped
        example:      --fault '/2/*.k:truncate=100,stall,times=1' --fault '/patch_version_linux:status=503'
        """;

    /// <summary>Reads one rule.</summary>
    /// <exception cref="FormatException">The text is not a rule; the message says what is wrong.</exception>
    public static FaultRule Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.LastIndexOf(':');
        // LastIndexOf gives -1 without a colon and 0 for an empty pattern, so one comparison
        // refuses both; a colon at the very end means that no effect follows.
        if (colon <= 0 || colon == text.Length - 1)
            throw new FormatException($"fault rule \"{text}\": expected PATTERN:EFFECT[,EFFECT...]");
        var rule = new FaultRule(text[..colon].Trim());
        // Lives outside the loop because "corrupt" may be repeated, and each time the whole list
        // so far is written to the rule.
        var corrupt = new List<long>();
        foreach (var part in text[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Without '=' the value is null, with nothing after it the value is "". So "stall="
            // misses the null pattern and is an unknown effect, while "delay=" reaches Duration
            // and fails there.
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? null : part[(eq + 1)..];
            // A repeated effect replaces the earlier one ("status=500,status=503" ends as 503),
            // except "corrupt", which adds up. The casts to int can't overflow, as Number has
            // checked the range first.
            rule = (name, value) switch
            {
                ("stall", null) => rule with { Stall = true },
                ("redirect-loop", null) => rule with { RedirectLoop = true },
                ("delay", { } v) => rule with { Delay = Duration(text, v) },
                ("status", { } v) => rule with { StatusCode = (int)Number(text, name, v, 100, 599) },
                ("truncate", { } v) => rule with { TruncateAfter = Number(text, name, v, 0, long.MaxValue) },
                ("times", { } v) => rule with { Times = (int)Number(text, name, v, 1, int.MaxValue) },
                ("corrupt", { } v) => Corrupt(rule, corrupt, Number(text, name, v, 0, long.MaxValue)),
                _ => throw new FormatException($"fault rule \"{text}\": unknown effect \"{part}\""),
            };
        }
        return rule;
    }

    /// <summary>Reads a rules file.</summary>
    /// <exception cref="FormatException">A line is not a rule; the message names the file and the line.</exception>
    public static List<FaultRule> ReadFile(string path)
    {
        var rules = new List<FaultRule>();
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counted before blank lines and '#' lines are skipped, so the number in an error is
            // the real line in the file.
            number++;
            var line = raw.Trim();
            // Only a whole line can be a remark: "/a:stall # x" is parsed as a rule and fails on
            // the effect "stall # x".
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                rules.Add(Parse(line));
            }
            catch (FormatException e)
            {
                // One bad line ends the reading, and the rules read before it are not returned.
                throw new FormatException($"{path}:{number}: {e.Message}", e);
            }
        }
        return rules;
    }

    private static FaultRule Corrupt(FaultRule rule, List<long> offsets, long offset)
    {
        // The list is copied into each new record: "corrupt=3,corrupt=9" gives [3], then [3, 9].
        offsets.Add(offset);
        return rule with { CorruptOffsets = [.. offsets] };
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5" and "1,000" fail, as does a number too big for
    /// long. Both min and max are allowed values.
    /// </summary>
    private static long Number(string text, string name, string value, long min, long max) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new FormatException($"fault rule \"{text}\": {name} needs a whole number from {min} to {max}, not \"{value}\"");

    private static TimeSpan Duration(string text, string value)
    {
        // "ms" has to be tested first, because "250ms" also ends in 's' and would leave "250m".
        // "1.5s" becomes "1.5" times 1000, which is 1500 ms.
        var (digits, scale) = value.EndsWith("ms", StringComparison.Ordinal) ? (value[..^2], 1.0)
            : value.EndsWith('s') ? (value[..^1], 1000.0)
            : (value, 1.0);
        return double.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n)
            ? TimeSpan.FromMilliseconds(n * scale)
            : throw new FormatException($"fault rule \"{text}\": delay needs a time such as 250ms or 2s, not \"{value}\"");
    }
}
