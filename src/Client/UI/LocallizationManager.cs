using Quarnel;
using System.Globalization;
using System.Text.Json;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Traditional-Chinese texts by numeric id, used only while the player's language preference selects
/// traditional Chinese. Made on first use; the preference and the file are read only then. Main thread only.
/// </summary>
public sealed class LocallizationManager
{
    public const string LanguagePrefKey = "SetLanguage";
    public const string TextIdFile = "/BundleResources/Misc/LocallizationJson/ResTraditionalChineseJson.json";

    private static SingletonSlot<LocallizationManager> Slot => SingletonSlot<LocallizationManager>.Current;

    public languageEnum currentLanguage;
    public Dictionary<int, string> traaditonChineseDic = [];

    private LocallizationManager()
    {
        SetLanaguage(GetLanguageEnumByIndex(Prefs.GetInt(LanguagePrefKey, 1)));
        Load(Application.dataPath + TextIdFile);
    }

    /// <summary>Writable, so that clearing it makes the next read take the preference again.</summary>
    public static LocallizationManager? Instance
    {
        get => Slot.Value ??= new LocallizationManager();
        set => Slot.Value = value;
    }

    public string? GetLocallizationValueById(int id)
    {
        if (currentLanguage != languageEnum.TraditionChinese) return null;
        return traaditonChineseDic.TryGetValue(id, out var text) ? text : null;
    }

    private void SetLanaguage(languageEnum lEnum) => currentLanguage = lEnum;

    private static languageEnum GetLanguageEnumByIndex(int index) =>
        index == 1 ? languageEnum.TraditionChinese : languageEnum.SimpleChinese;

    /// <summary>A missing or malformed file leaves the table empty (labels keep their template texts); members whose names are not ids are skipped.</summary>
    private void Load(string path)
    {
        if (!File.Exists(path))
        {
            Debug.LogWarning($"[LocallizationManager] text-id file not found: {path}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"[LocallizationManager] text-id file is not a JSON object: {path}");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String &&
                    int.TryParse(member.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    traaditonChineseDic[id] = member.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"[LocallizationManager] text-id file not read: {path}: {e.Message}");
        }
    }
}
