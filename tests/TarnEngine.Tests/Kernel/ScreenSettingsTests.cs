/*
 * Checks that screen, quality, audio and shader settings store valid values and clamp or ignore
 * those out of range.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class ScreenSettingsTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Screen_resizes_a_resizable_host_and_ignores_empty_sizes()
    {
        Screen.SetResolution(800, 600, true);
        Assert.Equal(new Resolution(800, 600, 0), Screen.currentResolution);
        Assert.True(Screen.fullScreen);
        // One empty dimension rejects the whole call, so the earlier size of 800 by 600 stays.
        Screen.SetResolution(0, 600, false);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(12, 4)]
    public void Quality_levels_are_clamped_to_the_table(int index, int expected)
    {
        QualitySettings.SetQualityLevel(index);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
        // Five entries make 4 the highest index, which is where 12 ends up; -3 is raised to 0.
        Assert.Equal(5, QualitySettings.names.Length);
    }

    [Fact]
    public void Listener_volume_and_global_colours_hold_their_values()
    {
        // Volume is limited to 1 at the top, so 3 reads back as 1.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.volume = 1f;
        Shader.SetGlobalColor("_Tint", Color.red);
        Assert.Equal(Color.red, Shader.GetGlobalColor("_Tint"));
    }
}
