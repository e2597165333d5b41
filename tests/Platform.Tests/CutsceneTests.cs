/*
 * Plays a small two-second cutscene in a headless engine and checks what it shows, sounds and
 * reports. The constructor starts the engine and then builds the scene, because the objects and
 * components need a running engine around them. Nothing advances by itself: a test calls Play and
 * then steps frames of 0.1 s, so a step count divided by ten is the cutscene time. Dispose shuts
 * the engine down so that the next test can start its own.
 */
using Tarn.Platform.Cutscenes;
using TarnEngine;
using TarnEngine.Hosting;

namespace Platform.Tests;

public sealed class CutsceneTests : IDisposable
{
    private readonly Engine engine;
    private readonly NullAudioDevice audio = new();
    private readonly Cutscene cutscene;
    private readonly SceneObject shown;
    /// <summary>
    /// 44100 samples at 44100 Hz make one second, so a sound started at 0.2 s would still be heard
    /// at 0.8 s if nothing stopped it.
    /// </summary>
    private readonly AudioClip clip = AudioClip.Create("line", 44100, 1, 44100);
    private readonly List<string> finished = [];

    private sealed class NoGlyphs : IGlyphRasteriser
    {
        public bool Rasterise(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> glyphs) => false;
    }

    /// <summary>A two-second cutscene: an object shown from 0.5 s to 1.5 s and from 1.8 s on, and a sound at 0.2 s.</summary>
    public CutsceneTests()
    {
        var host = new HeadlessHost(new NoGlyphs()) { FrameStep = 0.1f, Audio = audio };
        engine = Engine.Start(host);
        new SceneObject("ears").AddComponent<AudioListener>();
        var root = new SceneObject("scene");
        cutscene = root.AddComponent<Cutscene>();
        cutscene.Duration = 2f;
        var group = new SceneObject("Props");
        group.transform.SetParent(root.transform, false);
        group.AddComponent<TrackGroup>();
        shown = new SceneObject("shown");
        shown.SetActive(false);
        var activation = group.AddComponent<ActivationTrack>();
        activation.target = shown;
        activation.starts = [0.5f, 1.8f];
        // One end for two starts: the second showing, from 1.8 s, has no end and lasts beyond the
        // cutscene.
        activation.ends = [1.5f];
        var sound = new SceneObject("sound");
        sound.transform.SetParent(group.transform, false);
        var track = sound.AddComponent<AudioTrack>();
        track.starts = [0.2f];
        track.clips = [clip];
        cutscene.CutsceneFinished += c => finished.Add(c.State.ToString());
    }

    public void Dispose() => engine.Shutdown();

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            engine.Step();
    }

    /// <summary>
    /// The checks fall at about 0.3, 0.6, 1.6 and 2.1 s, each a little past an action's time so
    /// that rounding in the summed frames cannot decide the result. Further steps leave the running
    /// time at the duration, 2.
    /// </summary>
    [Fact]
    public void Actions_run_at_their_times_and_the_end_raises_the_finished_event_once()
    {
        cutscene.Play();
        Step(3);
        Assert.Single(audio.PlayingVoices(clip));
        Assert.False(shown.activeSelf);
        Step(3);
        Assert.True(shown.activeSelf);
        Step(10);
        Assert.False(shown.activeSelf);
        Step(5);
        Assert.True(shown.activeSelf);
        Assert.Equal(["Finished"], finished);
        Step(5);
        Assert.Single(finished);
        Assert.Equal(2f, cutscene.RunningTime);
    }

    [Fact]
    public void A_skip_lands_where_playing_through_would_have_and_silences_the_sounds()
    {
        cutscene.Play();
        Step(7);
        Assert.True(shown.activeSelf);
        cutscene.Skip();
        Assert.Equal(["Finished"], finished);
        Assert.True(shown.activeSelf); // shown from 1.8 s to the end
        // Skipped at 0.7 s, the one-second sound has not run out yet, so only the skip can have
        // silenced it.
        Step(1);
        Assert.Empty(audio.PlayingVoices(clip));

        cutscene.IsSkippable = false;
        cutscene.Play();
        Step(2);
        cutscene.Skip();
        Assert.Equal(CutsceneState.Playing, cutscene.State);
        Assert.Single(finished);
    }

    [Fact]
    public void Track_groups_are_listed_once_inactive_ones_included()
    {
        var late = new SceneObject("late");
        late.transform.SetParent(cutscene.transform, false);
        late.SetActive(false);
        late.AddComponent<ActorTrackGroup>();
        Assert.Equal(["Props", "late"], cutscene.TrackGroups.Select(g => g.sceneObject.name));
        // The list has been read by now and is kept, so a group added afterwards does not appear
        // and the count stays 2.
        new SceneObject("later").transform.SetParent(cutscene.transform, false);
        cutscene.transform.Find("later")!.sceneObject.AddComponent<TrackGroup>();
        Assert.Equal(2, cutscene.TrackGroups.Count);
    }
}
