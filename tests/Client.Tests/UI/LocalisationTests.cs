/*
 * Tests two separate text sources: the I18N tables chosen by language, and the JSON file of texts
 * by number held by LocallizationManager. Table loads go through CustomLoadSetting, which serves
 * in-memory tables and logs the paths in reads, so the tests can tell which table was loaded and
 * how often. JSON files are written to a temporary data root before the manager's Instance is
 * first used. Static settings, preferences and the manager are reset around each test.
 */
using Quarnel;
using Quarnel.Table;
using Tessaline;
using TarnEngine;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.UI;

public sealed class LocalisationTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly string root = Directory.CreateTempSubdirectory("tarn-i18n").FullName;
    private readonly List<string> reads = [];
    /// <summary>
    /// Tab-separated: a header row, a row of column types, then the data. The row named empty has
    /// an id but no value, which differs from having no row.
    /// </summary>
    private readonly Dictionary<string, string> tables = new()
    {
        ["I18N/zh_CN.k"] = "Id\tValue\nstring\tstring\nhello\t你好\nempty\t\n",
        ["I18N/en_US.k"] = "Id\tValue\nstring\tstring\nhello\tHello\n",
    };

    public LocalisationTests()
    {
        Application.dataRoot = root;
        Prefs.DeleteAll();
        // The manager keeps its loaded texts, so it is dropped here to be built again from this
        // test's data root.
        LocallizationManager.Instance = null;
        SettingModule.CustomLoadSetting = path =>
        {
            reads.Add(path);
            // An unknown path throws, which is how a missing language table is simulated.
            return tables.TryGetValue(path, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : throw new FileNotFoundException(path);
        };
    }

    public void Dispose()
    {
        SettingModule.CustomLoadSetting = null;
        LocallizationManager.Instance = null;
        Prefs.DeleteAll();
        Application.dataRoot = null!;
        engine.Dispose();
        // The folder goes last, after the settings that point to it have been cleared.
        Directory.Delete(root, true);
    }

    [Fact]
    public void Built_in_configuration_reads_the_chinese_table_once_and_translates()
    {
        Assert.Equal("你好", I18NModule.Str("hello", out var found)!.Translated);
        Assert.True(found);
        Assert.Equal("你好", "hello".ToI18N());

        // A row with an empty value still returns an object, with the id as Origin, but reports
        // not found.
        var empty = I18NModule.Str("empty", out found)!;
        Assert.False(found);
        Assert.Null(empty.Translated);
        Assert.Equal("empty", empty.Origin);
        Assert.Null(I18N.Str("no such row"));
        Assert.Null(I18NModule.Str(null));
        Assert.Null(((string?)null).ToI18N());

        // Several lookups, hits and misses alike, share one load.
        Assert.Equal(["I18N/zh_CN.k"], reads);
    }

    [Fact]
    public void Empty_language_key_falls_back_to_the_first_listed_language_on_every_request()
    {
        var languages = "en_US,zh_CN";
        // The reader captures the variable, so changing languages below changes the configuration.
        // TablePath must follow it and not keep the first answer.
        I18NModule.State.ConfigReader = (section, key) => key switch
        {
            "I18N" => "",
            "I18NLanguages" => languages,
            _ => AppEngine.GetConfig(section, key),
        };
        Assert.Equal("I18N/en_US.k", I18NModule.TablePath);
        languages = "zh_CN,en_US";
        Assert.Equal("I18N/zh_CN.k", I18NModule.TablePath);
    }

    [Fact]
    public void Language_set_before_the_first_lookup_decides_the_table_and_later_changes_nothing()
    {
        I18NModule.SetLang("en_US");
        Assert.Equal("Hello", I18N.Str("hello"));
        // The table was loaded by the first lookup, so this change comes too late.
        I18NModule.SetLang("zh_CN");
        Assert.Equal("Hello", I18N.Str("hello"));
        Assert.Equal(["I18N/en_US.k"], reads);
    }

    [Fact]
    public void Missing_table_leaves_every_text_untranslated()
    {
        // There is no fr_FR table, so the load throws; the lookup absorbs that and returns the id
        // as Origin.
        I18NModule.SetLang("fr_FR");
        var text = I18NModule.Str("hello", out var found)!;
        Assert.False(found);
        Assert.Equal("hello", text.Origin);
        Assert.Null(text.Translated);
    }

    [Theory]
    [InlineData("cell", "cell")]
    [InlineData("", "fallback")]
    public void Localised_column_carries_the_cell_as_origin_untranslated(string cell, string origin)
    {
        // An empty cell takes the default as its Origin; a filled cell ignores the default.
        var text = new TableRow().Get_I18N(cell, "fallback");
        Assert.Equal(origin, text.Origin);
        Assert.Null(text.Translated);
        // Parsing a column must not load a language table; translation is left for later.
        Assert.Empty(reads);
    }

    [Theory]
    [InlineData(null, "繁體")]
    [InlineData(1, "繁體")]
    [InlineData(0, "template")]
    [InlineData(2, "template")]
    public void Language_preference_selects_the_traditional_chinese_texts(int? pref, string expected)
    {
        var folder = Path.Combine(Application.dataPath, "BundleResources/Misc/LocallizationJson");
        Directory.CreateDirectory(folder);
        // The key x is not a number and must be skipped without losing entry 7.
        File.WriteAllText(Path.Combine(folder, "ResTraditionalChineseJson.json"), "{\"7\": \"繁體\", \"x\": \"skipped\"}");
        // With no preference stored the result is the same as for 1; 0 and 2 leave the label's
        // text alone.
        if (pref is { } p) Prefs.SetInt("SetLanguage", p);

        var label = new SceneObject("label").AddComponent<Text>();
        label.text = "template";
        var so = new SceneObject("holder");
        // Kept inactive while the fields are set, so the component first runs with its id and
        // label in place.
        so.SetActive(false);
        var loc = so.AddComponent<LocallizationText>();
        loc.textId = 7;
        loc.textComponent = label;
        so.SetActive(true);

        Assert.Equal(expected, label.text);
        Assert.Null(LocallizationManager.Instance!.GetLocallizationValueById(8));
    }

    /// <summary>
    /// The cases are no file at all, valid JSON that is not an object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void Missing_or_malformed_text_id_file_gives_an_empty_table(string? content)
    {
        if (content != null)
        {
            var folder = Path.Combine(Application.dataPath, "BundleResources/Misc/LocallizationJson");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "ResTraditionalChineseJson.json"), content);
        }
        // Instance was set to null by the constructor, so this access builds the manager and
        // triggers the load.
        Assert.Empty(LocallizationManager.Instance!.traaditonChineseDic);
        Assert.Null(LocallizationManager.Instance.GetLocallizationValueById(1));
    }
}
