namespace Quarnel;

/// <summary>The engine framework's configuration: one built-in INI text, parsed once.</summary>
public sealed class EngineConfigs
{
    /// <summary>The built-in configuration. The tabs at line ends are part of the text; the reader trims them.</summary>
    public static readonly string DefaultEngineConfigs =
        "\n" +
        "\n" +
        "[Quarnel]\n" +
        "ProductRelPath\t= Product\t\n" +
        "BuildTemp = BuildTemp\n" +
        "AssetBundleBuildRelPath\t= Product/bundles\t\n" +
        "StreamingBundlesFolderName = bundles\t\n" +
        "AssetBundleExt = .k\t\n" +
        "IsLoadAssetBundle = 1\t\n" +
        "\n" +
        "[Quarnel.Setting]\n" +
        "SettingSourcePath = Product/SettingSource\t\n" +
        "\n" +
        ";settings where compile to?\t\n" +
        "SettingCompiledPath = Product/Setting\n" +
        "\n" +
        ";Folder in Resources\n" +
        "SettingResourcesPath = Setting\n" +
        "\n" +
        ";Ignore genereate code for these excel.\n" +
        "SettingCodeIgnorePattern = (I18N/.*)|(StringsTable.*)\n" +
        "\n" +
        "[Quarnel.UI]\n" +
        "UIModuleBridge = Tessaline.WendriToLuaBridge\t\n" +
        "\n" +
        "[Tessaline.I18N]\n" +
        "\n" +
        ";first as default\n" +
        "I18NLanguages = zh_CN,en_US\n" +
        "\n" +
        "; current language\n" +
        "I18N = zh_CN\n";

    private readonly IReadOnlyList<IniSection> _iniData;

    /// <param name="customText">Not consulted: the configuration is always the built-in text.</param>
    public EngineConfigs(string? customText = null)
    {
        _ = customText;
        _iniData = IniText.Parse(DefaultEngineConfigs);
    }

    /// <summary>The value as text; null (or an error with <paramref name="throwError"/>) for a missing section or key.</summary>
    public string? GetConfig(string section, string key, bool throwError)
    {
        IniSection? found = null;
        foreach (IniSection s in _iniData)
        {
            if (s.Name == section)
            {
                found = s;
                break;
            }
        }
        if (found == null)
        {
            if (throwError) throw new KeyNotFoundException("Not found section from ini config: " + section);
            return null;
        }
        if (!found.TryGetValue(key, out string value))
        {
            if (throwError) throw new KeyNotFoundException($"Not found section:`{section}`, key:`{key}` config");
            return null;
        }
        return value;
    }

    public IReadOnlyList<IniSection> GetSections() => _iniData;

    public string ToIniString() => IniText.Write(_iniData);
}
