namespace Tarn.Architecture.Tests;

public sealed class LayerTests
{
    [Theory]
    [InlineData("engine: no raylib")]
    [InlineData("engine: no client")]
    [InlineData("engine: no Lua runtime")]
    [InlineData("desktop backend: no client, no Lua runtime")]
    [InlineData("glyph rasteriser: no client, no Lua runtime")]
    [InlineData("client: no raylib")]
    [InlineData("client: no glyph rasteriser")]
    [InlineData("client: no raw Lua C API")]
    [InlineData("platform: no glyph rasteriser")]
    [InlineData("Lua runtime: no client")]
    public void Built_assemblies_keep_the_layer_arrows(string rule)
    {
        var r = LayerRules.ByName[rule];
        var path = Path.Combine(AppContext.BaseDirectory, r.Assembly + ".dll");
        Assert.True(File.Exists(path), $"{path} was not built beside the tests");

        var violations = ReferenceChecker.Violations(path, r.Forbidden);

        Assert.True(violations.Count == 0, $"{r.Assembly} breaks '{rule}':\n  " + string.Join("\n  ", violations));
    }

    [Fact]
    public void Every_rule_is_checked()
    {
        var rows = typeof(LayerTests).GetMethod(nameof(Built_assemblies_keep_the_layer_arrows))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).Single()[0]);
        Assert.Equal(LayerRules.ByName.Keys.Order(), rows.Order());
    }
}
