/*
 * Checks the clip cache of AudioFactory and the weighted draws of AudioGroup. The cache is keyed
 * by channel and by the exact spelling of the path, and an entry holds one reference on a pooled
 * file loader. The tests therefore compare two views: CountOf and IsCached for the cache, RefsOf
 * for the loader underneath. AudioRig supplies the sound files and the frames that asynchronous
 * loads need.
 */
using Quarnel;
using TarnEngine;
using VeskFramework;
using Tarn.Client.Tests.Assets;
using Rand = TarnEngine.Random;

namespace Client.Tests.Audio;

public sealed class AudioFactoryTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    private static LoaderBase Pooled(string path) => LoaderFactory.LoadFile(path, LoaderMode.Sync, null);

    /// <summary>
    /// Loading adds a reference and releasing takes it away again, so the count returned is what
    /// the other holders have. At 0 the release also parks the loader for the next collection.
    /// </summary>
    private static int RefsOf(string path)
    {
        var loader = Pooled(path);
        LoaderFactory.ReleaseLoader(loader);
        return loader.RefCount;
    }

    [Fact]
    public void A_path_loads_once_per_channel_and_each_channel_or_spelling_holds_its_own_reference()
    {
        var first = AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.SFX);
        Assert.Same(first, AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.SFX));
        Assert.Equal("sounds/a.wav", first!.name);
        Assert.Equal(1, RefsOf("sounds/a.wav"));

        // The pool ignores case but the cache doesn't. The entries are now SFX "sounds/a.wav",
        // UISfx "sounds/a.wav" and SFX "Sounds/A.wav": three references on one loader, and two
        // entries in SFX.
        Assert.Same(first, AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.UISfx));
        Assert.Same(first, AudioFactory.CreateAudioClipSync("Sounds/A.wav", AudioType.SFX));
        Assert.Equal(3, RefsOf("sounds/a.wav"));
        Assert.Equal(2, AudioFactory.CountOf(AudioType.SFX));

        AudioFactory.ReleaseAudio("Sounds/A.wav");
        Assert.True(AudioFactory.IsCached("sounds/a.wav", AudioType.SFX));
        AudioFactory.ReleaseAudio("sounds/a.wav"); // both channels
        Assert.Equal(0, RefsOf("sounds/a.wav"));
        Assert.Equal(0, AudioFactory.CountOf(AudioType.SFX) + AudioFactory.CountOf(AudioType.UISfx));
    }

    [Fact]
    public void Releases_by_channel_and_all_give_every_reference_back()
    {
        AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.Music);
        AudioFactory.CreateAudioClipSync("sounds/b.wav", AudioType.Music);
        AudioFactory.CreateAudioClipSync("sounds/b.wav", AudioType.Noise);
        AudioFactory.ReleaseAudioByType(AudioType.Music);
        // A number that is no channel is ignored here, whereas creating a clip for one throws.
        AudioFactory.ReleaseAudioByType((AudioType)9);
        Assert.Equal(0, RefsOf("sounds/a.wav"));
        Assert.Equal(1, RefsOf("sounds/b.wav"));
        AudioFactory.CleanAllAudio();
        Assert.Equal(0, RefsOf("sounds/b.wav"));
    }

    [Fact]
    public void Asynchronous_requests_call_back_at_once_when_cached_on_success_later_and_never_on_failure()
    {
        var got = new List<AudioClip?>();
        AudioFactory.CreateAudioClipAsync("sounds/b.wav", got.Add, AudioType.Vocal);
        AudioFactory.CreateAudioClipAsync("sounds/missing.wav", got.Add, AudioType.Vocal);
        Assert.Empty(got);
        rig.Env.StepUntil(() => got.Count == 1);
        // The extra frames give the missing file time to fail, so a wrong callback would show up
        // as a second item.
        rig.Step(5);
        Assert.Single(got);
        Assert.Equal("b", got[0]!.name); // an asynchronous clip keeps its asset name
        Assert.True(AudioFactory.IsCached("sounds/b.wav", AudioType.Vocal));
        Assert.False(AudioFactory.IsCached("sounds/missing.wav", AudioType.Vocal));

        // No frame is stepped before the next check, so a cached clip has to call back inside the
        // request.
        AudioFactory.CreateAudioClipAsync("sounds/b.wav", got.Add, AudioType.Vocal);
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);

        // Two requests in flight for one path: the map keeps one entry and one reference.
        AudioFactory.CreateAudioClipAsync("sounds/c.wav", got.Add, AudioType.SFX);
        AudioFactory.CreateAudioClipAsync("sounds/c.wav", got.Add, AudioType.SFX);
        // Both requests call back, which takes the list from 2 to 4. The count is read after that
        // because a synchronous request doesn't join a loader that is still pending.
        rig.Env.StepUntil(() => got.Count == 4);
        Assert.Equal(1, RefsOf("sounds/c.wav"));
    }

    [Fact]
    public void Misuse_is_an_error_a_failed_load_caches_nothing_and_Init_empties_the_maps()
    {
        Assert.Null(AudioFactory.CreateAudioClipSync("sounds/missing.wav", AudioType.SFX));
        Assert.Equal(0, AudioFactory.CountOf(AudioType.SFX));
        // A file that can't be loaded gives null, but one that loads as something other than a
        // clip throws.
        Assert.Throws<InvalidOperationException>(() => AudioFactory.CreateAudioClipSync("sounds/notaclip.png", AudioType.SFX));
        Assert.Equal(0, AudioFactory.CountOf(AudioType.SFX));
        // The channels run from 0 to 4, so 5 and -1 are the nearest values outside. The
        // asynchronous form throws in the call itself, not later through a callback.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioFactory.CreateAudioClipSync("sounds/a.wav", (AudioType)5));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioFactory.CreateAudioClipAsync("sounds/a.wav", null, (AudioType)(-1)));

        AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.SFX);
        AudioFactory.Init();
        Assert.Equal(0, AudioFactory.CountOf(AudioType.SFX));

        // While a ClientWorld exists, both creating and releasing clips are refused.
        using (ClientWorld.Create())
        {
            Assert.Throws<InvalidOperationException>(() => AudioFactory.CreateAudioClipSync("sounds/a.wav", AudioType.SFX));
            Assert.Throws<InvalidOperationException>(() => AudioFactory.ReleaseAudio("sounds/a.wav"));
        }
    }

    /// <summary>
    /// The cases give weights, the number of clips and the expected share of a clip. With "1", "1",
    /// "2" and two clips the total is 4, so x and y get 1/4 each and the remaining 2/4 yields "".
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "1" }, 2, new[] { 0.5, 0.5 })]
    [InlineData(new[] { "0", "5" }, 2, new[] { 0.0, 1.0 })]
    [InlineData(new[] { "0", "" }, 2, new[] { 0.0, 0.0 })]        // all zero: ""
    [InlineData(new[] { "1", "1", "2" }, 2, new[] { 0.25, 0.25 })] // the third weight has no clip: ""
    public void Groups_draw_paths_in_proportion_to_their_weights(string[] weights, int clipCount, double[] shares)
    {
        // A fixed seed makes the draws repeat, so the test can't fail by chance on some runs.
        Rand.InitState(1234);
        var clips = new[] { "x", "y" }.Take(clipCount).ToArray<object?>();
        var group = new AudioGroup(clips, weights);
        var counts = new Dictionary<string, int>();
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            var path = group.getRandomAudioPath();
            counts[path] = counts.GetValueOrDefault(path) + 1;
        }
        // With 4000 draws the standard deviation of a share is at most about 0.008, which leaves
        // 0.03 as a wide margin.
        for (int i = 0; i < shares.Length; i++)
            Assert.InRange(counts.GetValueOrDefault((string)clips[i]!) / (double)draws - shares[i], -0.03, 0.03);
        // Whatever the listed clips don't take must come out as the empty path.
        Assert.InRange(counts.GetValueOrDefault("") / (double)draws - (1 - shares.Sum()), -0.03, 0.03);
    }

    [Fact]
    public void Group_weights_accumulate_and_non_texts_or_non_integers_fail()
    {
        // Weights holds running sums and an empty text counts as 0: 2, then 2 + 0 = 2, then 2 + 3
        // = 5. The y entry adds no range of its own, so it can't be drawn.
        var group = new AudioGroup(["x", "y", "z"], ["2", "", "3"]);
        Assert.Equal([2, 2, 5], group.Weights);
        Assert.Equal(5, group.TotalWeight);
        // The three failures are a clip that is no text, a weight text that is no integer, and a
        // weight that is a number instead of a text.
        Assert.Throws<ArgumentException>(() => new AudioGroup(["x", 3.0], ["1", "1"]));
        Assert.Throws<ArgumentException>(() => new AudioGroup(["x"], ["1.5"]));
        Assert.Throws<ArgumentException>(() => new AudioGroup(["x"], [1.0]));
    }
}
