using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
public sealed class DynamicFontCacheTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Its_texts_glyphs_are_in_the_font_at_its_size_once_its_object_starts()
    {
        var font = Font.GetDefault();
        const int size = 37;
        Assert.False(font.GetCharacterInfo('Q', out _, size));
        var so = new SceneObject("cache");
        so.SetActive(false);
        var cache = so.AddComponent<DynamicFontCache>()!;
        cache.TextsForCache = "Q字";
        cache.BaseFont = font;
        cache.FontSize = size;
        ui.Step();
        Assert.False(font.GetCharacterInfo('Q', out _, size));
        so.SetActive(true);
        ui.Step();
        Assert.True(font.GetCharacterInfo('Q', out var q, size) && q.size == size);
        Assert.True(font.GetCharacterInfo('字', out _, size));
        Assert.False(font.GetCharacterInfo('Q', out _, size + 1));
    }
}
