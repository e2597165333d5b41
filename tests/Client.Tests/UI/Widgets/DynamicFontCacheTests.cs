/*
 * Checks that DynamicFontCache has put the characters of TextsForCache into its font at FontSize
 * after one scene step.
 */
using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.UI.Widgets;

public sealed class DynamicFontCacheTests : IDisposable
{
    private readonly ListScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_glyphs_of_its_text_are_in_the_font_once_its_object_starts()
    {
        var font = Font.GetDefault();
        // Shows Q is absent at size 37 beforehand, so the later hit has to come from the cache.
        Assert.False(font.GetCharacterInfo('Q', out _, 37));
        var cache = new SceneObject("cache").AddComponent<DynamicFontCache>();
        cache.TextsForCache = "Qx";
        cache.BaseFont = font;
        cache.FontSize = 37;

        ui.Step();

        Assert.True(font.GetCharacterInfo('Q', out _, 37));
        Assert.True(font.GetCharacterInfo('x', out _, 37));
    }
}
