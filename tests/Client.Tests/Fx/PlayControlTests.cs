/*
 * Checks how PlayControl measures, delays, starts and stops the particle systems and renderers
 * below one root. Build lets a test fill the root first, then adds the component and calls Init,
 * because Init has to find the children in place. Tests about delays call Stop before Play to
 * begin from a hidden effect, then step game time through FxHost in frames of 1/60 second.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Fx;

public sealed class PlayControlTests : IDisposable
{
    private readonly FxHost host = new();

    public void Dispose() => host.Dispose();

    private static (SceneObject Root, PlayControl Control) Build(Action<SceneObject> fill, float playDelay = 0f)
    {
        var root = new SceneObject("Fx");
        fill(root);
        var pc = root.AddComponent<PlayControl>();
        pc.playDelay = playDelay;
        pc.Init();
        return (root, pc);
    }

    /// <summary>
    /// Delay 0.25, lifetime 0.25 and duration total - 0.5 add up to total, so 1.5 gives a duration
    /// of 1. The total must be above 0.5 to leave a positive duration.
    /// </summary>
    private static ParticleSystem Particles(SceneObject parent, string name, bool loop, float total)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.Stop();
        go.AddComponent<ParticleSystemRenderer>();
        ps.loop = loop;
        ps.startDelay = 0.25f;
        ps.startLifetime = 0.25f;
        ps.duration = total - 0.5f;
        return ps;
    }

    /// <summary>
    /// The longest part counts, not the sum: max(1.5, 2.5) + 0.5 = 3. A looping part turns the
    /// result into -1, however long the other part lasts.
    /// </summary>
    [Fact]
    public void Length_is_the_longest_part_plus_the_delay_and_endless_with_a_looping_part()
    {
        var (_, timed) = Build(r => { Particles(r, "A", false, 1.5f); Particles(r, "B", false, 2.5f); }, 0.5f);
        Assert.Equal(3f, timed.ParticleSystemLength(), 4);

        var (_, looping) = Build(r => { Particles(r, "A", false, 1.5f); Particles(r, "B", true, 1f); });
        Assert.Equal(-1f, looping.ParticleSystemLength());

        // A nested unit with nothing in it has no length, which makes its parent endless.
        var (_, nested) = Build(r =>
        {
            Particles(r, "A", false, 1f);
            var empty = new SceneObject("Nested");
            empty.transform.SetParent(r.transform, false);
            empty.AddComponent<PlayControl>();
        });
        Assert.Equal(-1f, nested.ParticleSystemLength());
    }

    /// <summary>
    /// A delay of 0.0005 starts the effect inside Play itself. 0.002 leaves it waiting, but one
    /// frame of about 0.0167 seconds covers that, so both cases show the renderer after a single
    /// step.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, true)]
    [InlineData(0.002f, false)]
    public void A_play_delay_above_a_millisecond_defers_the_start(float delay, bool atOnce)
    {
        ParticleSystem? ps = null;
        var (_, pc) = Build(r => ps = Particles(r, "A", false, 1f), delay);
        pc.Stop();
        pc.Play();
        Assert.Equal(atOnce, ps!.GetComponent<Renderer>()!.enabled);
        host.Step();
        Assert.True(ps.GetComponent<Renderer>()!.enabled);
    }

    [Fact]
    public void Stopping_during_the_delay_means_the_effect_never_starts()
    {
        ParticleSystem? ps = null;
        var (_, pc) = Build(r => ps = Particles(r, "A", false, 1f), 0.5f);
        pc.Stop();
        pc.Play();
        host.Seconds(0.25f);
        pc.Stop();
        // 0.25 + 1 seconds is well past the 0.5 second delay, so a start left pending by Stop
        // would show here.
        host.Seconds(1f);
        Assert.False(ps!.GetComponent<Renderer>()!.enabled);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_quality_child_shows_and_plays_from_level_one(int level, bool shown)
    {
        ParticleSystem? inner = null;
        // Particles under the HIDE_LAYER child stay out of childParticleList; setQuality switches
        // that child on or off, and they play only when it is on.
        var (root, pc) = Build(r =>
        {
            var child = new SceneObject(PlayControl.HIDE_LAYER);
            child.transform.SetParent(r.transform, false);
            inner = Particles(child, "Sparks", false, 1f);
        });
        Assert.DoesNotContain(inner!, pc.childParticleList);
        pc.setQuality(level);
        pc.Play();
        Assert.Equal(shown, root.transform.Find(PlayControl.HIDE_LAYER)!.sceneObject.activeSelf);
        Assert.Equal(shown, inner!.isPlaying);
    }

    [Fact]
    public void Stop_hides_every_part_and_leaves_no_stale_trail_for_the_next_play()
    {
        TrailRenderer? trail = null;
        MeshRenderer? mesh = null;
        var (root, pc) = Build(r =>
        {
            var go = new SceneObject("Tail");
            go.transform.SetParent(r.transform, false);
            trail = go.AddComponent<TrailRenderer>();
            trail.minVertexDistance = 0.01f;
            mesh = r.AddComponent<MeshRenderer>();
        });
        pc.Play();
        for (int i = 0; i < 10; i++)
        {
            // One unit a frame is far beyond the 0.01 minimum vertex distance, so the trail
            // gathers points that Stop then has to clear.
            root.transform.position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.True(trail!.positionCount > 0);
        pc.Stop();
        Assert.Equal(0, trail.positionCount);
        Assert.False(mesh!.enabled);
        pc.Play();
        Assert.True(mesh.enabled);
        Assert.Equal(0, trail.positionCount);
    }
}
