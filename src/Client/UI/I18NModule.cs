using Quarnel;

namespace Tessaline;

/// <summary>
/// Translates source texts through the language table chosen by the engine configuration. The table
/// is read once, on the first lookup; changing the language afterwards does not reload it. Main thread only.
/// </summary>
public sealed class I18NModule
{
    private const string Section = "Tessaline.I18N";

    internal static I18NState State => ClientWorld.Current.Get(static () => new I18NState());

    private static Dictionary<string, string> Strs => State.Strings;

    private static Func<string, string, string?> ConfigReader => State.ConfigReader;

    public string? CurLang { get; set; }

    private static string Lang
    {
        get
        {
            if (State.Lang != null) return State.Lang;
            var lang = ConfigReader(Section, "I18N");
            if (!string.IsNullOrEmpty(lang))
            {
                State.Lang = lang;
                return lang;
            }
            // The default is read again on every request, so a later configured language still wins.
            var languages = ConfigReader(Section, "I18NLanguages") ?? "zh_CN,en_US";
            return languages.Split(',')[0];
        }
    }

    /// <summary>The path of the current language's table, as the setting module reads it.</summary>
    internal static string TablePath => string.Format(System.Globalization.CultureInfo.InvariantCulture, "I18N/{0}{1}", Lang, ConfigReader("Quarnel", "AssetBundleExt") ?? ".k");

    public static void Init()
    {
        if (State.IsInited) return;
        var path = TablePath;
        try
        {
            var table = SettingModule.Get(path, false);
            foreach (var row in table.GetAll())
                Strs[row["Id"]] = row["Value"];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or FormatException)
        {
            // Without a table every text stays untranslated; the game goes on in its source language.
            Debug.LogWarning($"[I18NModule] language table {path} not read: {e.Message}");
        }
        State.IsInited = true;
    }

    /// <summary>Decides which table the first lookup loads; a table already loaded stays.</summary>
    public static void SetLang(string? lang) => State.Lang = lang;

    public static I18N? Str(string? str) => Str(str, out _);

    public static I18N? Str(string? str, out bool result)
    {
        result = false;
        if (str == null) return null;
        if (!State.IsInited) Init();
        if (Strs.TryGetValue(str, out var translated) && !string.IsNullOrEmpty(translated))
        {
            result = true;
            return new I18N(translated, str);
        }
        return new I18N(str);
    }

    internal static string? DefaultConfigReader(string section, string key) => AppEngine.GetConfig(section, key);
}
