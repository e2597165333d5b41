/*
 * Parses a small mixer tree from JSON text and checks how groups are found by sub-path, how
 * volumes combine from the root down, and how broken input is reported. The tests go through
 * AudioMixer.Parse, whose first argument is the path that error messages must begin with. The
 * tests on the valid tree build their own mixer with the Mixer helper, so nothing one test changes
 * can reach another.
 */
using System.Text;

namespace TarnEngine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// "Musical" begins with "Music", and "Musi" begins both, so a plain text match would return
    /// extra groups and fail the sub-path cases.
    /// </summary>
    private const string Tree = """
        {"name": "Master", "children": [
          {"name": "Music", "volume": 0.5, "children": [{"name": "Battle"}]},
          {"name": "SFX", "children": [{"name": "UI"}, {"name": "Musical"}]},
          {"name": "Voice"}
        ]}
        """;

    private static AudioMixer Mixer() => AudioMixer.Parse("sounds/main.mixer.json", "main", Encoding.UTF8.GetBytes(Tree));

    /// <summary>
    /// A match brings its whole subtree, so "Music" also yields Battle. Slashes at either end are
    /// ignored, and an empty sub-path matches the whole tree.
    /// </summary>
    [Theory]
    [InlineData("Music", "Master/Music,Master/Music/Battle")]
    [InlineData("SFX/UI", "Master/SFX/UI")]
    [InlineData("Master", "Master,Master/Music,Master/Music/Battle,Master/SFX,Master/SFX/UI,Master/SFX/Musical,Master/Voice")]
    [InlineData("/Voice/", "Master/Voice")]
    [InlineData("Musi", "")]
    [InlineData("UI/SFX", "")]
    [InlineData("", "Master,Master/Music,Master/Music/Battle,Master/SFX,Master/SFX/UI,Master/SFX/Musical,Master/Voice")]
    public void Sub_paths_match_whole_segments_in_tree_order(string subPath, string expected) =>
        Assert.Equal(expected, string.Join(",", Mixer().FindMatchingGroups(subPath).Select(g => g.path)));

    [Fact]
    public void Volumes_are_read_and_multiply_from_the_root()
    {
        var mixer = Mixer();
        var battle = mixer.FindMatchingGroups("Battle")[0];
        // Battle has no "volume" in the JSON and so reads 1; its effective volume is 1 (Master) ×
        // 0.5 (Music) × 1 = 0.5.
        Assert.Equal(1f, battle.volume);
        Assert.Equal(0.5f, battle.effectiveVolume);
        Assert.Equal("Battle", battle.name);
        Assert.Same(mixer, battle.audioMixer);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"children": []}""", "every group needs a \"name\"")]
    [InlineData("""{"name": "Master", "children": [{"name": "a/b"}]}""", "without '/'")]
    [InlineData("""{"name": "Master", "children": {"name": "A"}}""", "must be an array")]
    [InlineData("""{"name": "Master", "children": [{"name": "A"}, {"name": "A"}]}""", "two groups named \"A\"")]
    [InlineData("""{"name": "Master", "children": [{"name": "A", "volume": 2}]}""", "Master/A: \"volume\" must be a number from 0 to 1")]
    public void Broken_mixers_are_clear_errors_naming_the_file(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => AudioMixer.Parse("sounds/bad.mixer.json", "bad", Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith("sounds/bad.mixer.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
