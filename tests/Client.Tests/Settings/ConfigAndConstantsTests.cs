/*
 * Tests the built-in configuration values, the stripping of asset path prefixes and the GameConst
 * switches that follow stored preferences. The constructor points Application.dataRoot at a folder
 * of its own and empties the preferences, so the switch test starts from defaults. Dispose undoes
 * the static changes, which would otherwise carry over into later tests.
 */
using LuaEngine;
using Quarnel;
using TarnEngine;

namespace Client.Tests;

public sealed class ConfigAndConstantsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder name. Nothing
    /// here creates the folder, hence the existence check in Dispose.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarn-core-" + Guid.NewGuid().ToString("N"));

    public ConfigAndConstantsTests()
    {
        Application.dataRoot = root;
        Prefs.DeleteAll();
    }

    public void Dispose()
    {
        Prefs.DeleteAll();
        // The switch test turns this static off, so it is put back to true here even when that
        // test fails midway.
        GameConst.HeadCodePatchEnable = true;
        Application.dataRoot = null!;
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    [Theory]
    [InlineData("Quarnel", "AssetBundleExt", ".k")]
    [InlineData("Quarnel", "ProductRelPath", "Product")]
    [InlineData("Quarnel.Setting", "SettingResourcesPath", "Setting")]
    [InlineData("Quarnel.Setting", "SettingCodeIgnorePattern", "(I18N/.*)|(StringsTable.*)")]
    [InlineData("Tessaline.I18N", "I18N", "zh_CN")]
    [InlineData("Tessaline.I18N", "I18NLanguages", "zh_CN,en_US")]
    [InlineData("Quarnel.UI", "Missing", null)]
    [InlineData("NoSuchSection", "AssetBundleExt", null)]
    public void Configuration_values_are_trimmed_and_missing_ones_read_as_null(string section, string key, string? expected) =>
        Assert.Equal(expected, AppEngine.GetConfig(section, key));

    [Fact]
    public void Missing_section_or_key_raise_with_names_when_asked()
    {
        var configs = new EngineConfigs();
        // The last argument turns a missing value from null into an exception. The section is
        // looked up first, so only its name appears when both are missing.
        Assert.Equal("Not found section from ini config: Nope", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Nope", "x", true)).Message);
        Assert.Equal("Not found section:`Quarnel.UI`, key:`Nope` config", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Quarnel.UI", "Nope", true)).Message);
        Assert.Equal("bundles", AppEngine.GetConfig(QuarnelDefaultConfigs.StreamingBundlesFolderName));
        Assert.Equal(4, configs.GetSections().Count);
        Assert.Contains("AssetBundleExt = .k\n", configs.ToIniString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Assets/BundleResources/ is removed whole, and otherwise just Assets/ is. A lower-case
    /// assets/ matches neither and stays.
    /// </summary>
    [Theory]
    [InlineData("Assets/BundleResources/ui/a.prefab", "ui/a.prefab")]
    [InlineData("Assets/Other/a.prefab", "Other/a.prefab")]
    [InlineData("assets/Other/a.prefab", "assets/Other/a.prefab")]
    [InlineData("res/a.png", "res/a.png")]
    public void Asset_prefixes_are_stripped_case_sensitively(string path, string expected) =>
        Assert.Equal(expected, EngineUtils.StripAssetPrefixForBundle(path));

    [Fact]
    public void Switches_read_the_preference_store_at_every_call()
    {
        // With an empty store, update mode is off and both bundle switches are on.
        Assert.False(GameConst.IsUpdateMode());
        Assert.True(GameConst.IsLuaBundleMode());
        Assert.True(GameConst.IsLoadFromBundle());
        // The last two preferences work in reverse: a stored 1 or 2 turns loading from bundles
        // off. The new answers come without any reload, so the values are not cached.
        Prefs.SetInt("UpdateMode", 1);
        Prefs.SetInt("LuaBundleMode", 1);
        Prefs.SetInt("LoadOriginalPrefab", 2);
        Assert.True(GameConst.IsUpdateMode());
        Assert.False(GameConst.IsLuaBundleMode());
        Assert.False(GameConst.IsLoadFromBundle());
        // UpdateMode is still stored as 1, so this shows that both conditions are needed for
        // update mode.
        GameConst.HeadCodePatchEnable = false;
        Assert.False(GameConst.IsUpdateMode());
    }
}
