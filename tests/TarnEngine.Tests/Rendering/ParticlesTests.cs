/*
 * Checks how many particles exist, how they look and where they sit as time passes, along with the
 * points kept by lines and trails, on a headless engine stepped by hand. The particle tests build
 * a system through one shared helper, advance the engine by a number of frames and then read
 * counts, mesh data or bounds. Time moves only through the engine's Step, so an expected number is
 * a frame count times the frame step, times the rate or the burst schedule. The last test loads
 * the same components from JSON text instead of code.
 */
using System.Text;
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

/// <summary>Particle systems, lines and trails on the headless engine, with a frame step of 0.25 s.</summary>
public sealed class ParticlesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene object or frame time
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestEngine engine = new();

    /// <summary>
    /// A quarter second is exact in binary floating point, so sums such as 0.5 s or 1 s land
    /// precisely on burst times and durations. With a step like 0.1 the boundary cases below would
    /// hang on rounding.
    /// </summary>
    public ParticlesTests() => engine.Host.FrameStep = 0.25f;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds a system that by itself emits nothing: rate 0, no loop, and a lifetime of 100 s so
    /// that nothing dies during a count. The callback runs after these defaults, so it can override
    /// them, and before the renderer is added. A test that needs particles to die must shorten
    /// startLifetime itself.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setUp)
    {
        var so = new SceneObject("fx");
        var ps = so.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.startLifetime = 100f;
        ps.duration = 10f;
        ps.loop = false;
        setUp(ps);
        so.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    /// <summary>
    /// Expected counts follow from frames times 0.25 s. Rate 4 for 4 frames gives 4 * 1 s = 4
    /// particles. A burst belongs to the frame that begins at its time, not the one that ends
    /// there: two frames end at 0.5 s and give 0, and the third gives 3. Over 20 frames (5 s) the
    /// bursts at 0.5, 1.5 and 2.5 s give 9. The loop restarts at 1 s and 2 s, so 3 s hold three
    /// bursts of 2.
    /// </summary>
    public static TheoryData<string, int, int> Emission => new()
    {
        // case, frames of 0.25 s, particles expected
        { "rate 4 for 1 s", 4, 4 },
        { "rate 4 with multiplier 2 for 1 s", 4, 8 },
        { "burst of 5 at 0, then nothing", 8, 5 },
        { "3 cycles of 3 from 0.5 s, 1 s apart: 0.5 s is not reached in 2 frames", 2, 0 },
        { "3 cycles of 3 from 0.5 s, 1 s apart: the first at 0.5 s", 3, 3 },
        { "3 cycles of 3 from 0.5 s, 1 s apart: all three", 20, 9 },
        { "burst of 10 capped by max particles 6", 1, 6 },
        { "loop of 1 s with a burst of 2 at 0, for 3 s", 12, 6 },
        { "rate 4 after a start delay of 1 s, for 2 s", 8, 4 },
        { "rate 4 over a duration of 1 s, not looping, for 3 s", 12, 4 },
    };

    /// <summary>
    /// The case name is more than a label: its opening words select the set-up in the switch. A
    /// renamed or new case that matches no prefix would run with the helper's defaults and emit
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Emission))]
    public void Counts_follow_rate_bursts_delay_and_duration(string name, int frames, int expected)
    {
        var system = System(ps =>
        {
            switch (name)
            {
                // The three longer "rate 4 ..." prefixes must stand before the bare "rate 4",
                // which would otherwise match them too and drop their multiplier, delay or
                // duration.
                case var n when n.StartsWith("rate 4 with", StringComparison.Ordinal):
                    ps.rateOverTime = 4f;
                    ps.rateOverTimeMultiplier = 2f;
                    break;
                case var n when n.StartsWith("rate 4 after", StringComparison.Ordinal):
                    ps.rateOverTime = 4f;
                    ps.startDelay = 1f;
                    break;
                case var n when n.StartsWith("rate 4 over", StringComparison.Ordinal):
                    ps.rateOverTime = 4f;
                    ps.duration = 1f;
                    break;
                case var n when n.StartsWith("rate 4", StringComparison.Ordinal):
                    ps.rateOverTime = 4f;
                    break;
                case var n when n.StartsWith("burst of 5", StringComparison.Ordinal):
                    ps.bursts = [new Vector4(0f, 5f, 1f, 0f)];
                    break;
                case var n when n.StartsWith("3 cycles", StringComparison.Ordinal):
                    // The four numbers of a burst are start time, particle count, number of cycles
                    // and seconds between cycles, so this one fires 3 particles at 0.5, 1.5 and
                    // 2.5 s.
                    ps.bursts = [new Vector4(0.5f, 3f, 3f, 1f)];
                    break;
                case var n when n.StartsWith("burst of 10", StringComparison.Ordinal):
                    ps.bursts = [new Vector4(0f, 10f, 1f, 0f)];
                    ps.maxParticles = 6;
                    break;
                case var n when n.StartsWith("loop", StringComparison.Ordinal):
                    ps.loop = true;
                    ps.duration = 1f;
                    ps.bursts = [new Vector4(0f, 2f, 1f, 0f)];
                    break;
            }
        });
        engine.Step(frames);
        Assert.Equal(expected, system.particleCount);
    }

    [Fact]
    public void Emitted_particles_keep_their_colour_and_lifetime_when_the_start_values_change()
    {
        var ps = System(p =>
        {
            p.startLifetime = 1f;
            p.startColor = Color.red;
            p.bursts = [new Vector4(0f, 2f, 1f, 0f)];
        });
        // One frame fires the burst, giving two red particles with a lifetime of 1 s before the
        // start values change.
        engine.Step();
        ps.startColor = Color.blue;
        ps.startLifetime = 10f;
        ps.Emit(1);
        Assert.Equal(3, ps.particleCount);
        var colors = ps.particleMesh.colors;
        Assert.Equal(Color.red, colors[0]);
        // Each particle takes four vertices, so the third one, emitted by hand after the change,
        // begins at vertex 8.
        Assert.Equal(Color.blue, colors[8]);

        // Another second outlives the two red particles but not the blue one with its 10 s, which
        // then moves to the front of the mesh at vertex 0.
        engine.Step(4);
        Assert.Equal(1, ps.particleCount);
        Assert.Equal(Color.blue, ps.particleMesh.colors[0]);
    }

    /// <summary>
    /// Three colour keys are spread evenly over the life, so red is reached at exactly half of it.
    /// The start colour multiplies the key, which is why alpha stays 0.5 throughout.
    /// </summary>
    [Fact]
    public void Colour_size_and_sheet_frame_follow_the_particles_age()
    {
        var ps = System(p =>
        {
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.startColor = new Color(1f, 1f, 1f, 0.5f);
            p.colorOverLifetime = [Color.white, Color.red, Color.black];
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.textureSheetTiles = new Vector2(2f, 2f);
        });
        ps.Emit(1);
        // The mesh is fetched once and read again after the step, so the test also relies on the
        // engine refilling the same object.
        var mesh = ps.particleMesh;
        // At birth: white, full size (half width 1), the top-left tile.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), mesh.colors[0]);
        Assert.Equal(new Vector2(1f, 1f), mesh.uv2[2]);
        Assert.Equal(new Vector2(0f, 0.5f), mesh.uv[0]);

        // Two frames make an age of 0.5 of 1 s. The size is 2 * 0.5 = 1, hence a half width of
        // 0.5, and 0.5 of four tiles is index 2, the third.
        engine.Step(2);
        // At half life: the middle key, half size, the third tile (bottom left).
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), mesh.colors[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.uv2[2]);
        Assert.Equal(new Vector2(0f, 0f), mesh.uv[0]);
    }

    [Fact]
    public void Stop_lets_particles_live_out_and_clear_removes_them_while_playing_goes_on()
    {
        var ps = System(p =>
        {
            p.rateOverTime = 4f;
            p.startLifetime = 1f;
        });
        engine.Step(4);
        Assert.True(ps.isPlaying);
        var live = ps.particleCount;
        // The exact count is left open here, because the first particles are reaching the end of
        // their 1 s life at this moment.
        Assert.True(live > 0);

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());
        Assert.Equal(live, ps.particleCount);
        // Five frames are 1.25 s, longer than the 1 s lifetime, so even a particle born just
        // before Stop is gone.
        engine.Step(5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        engine.Step(2);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        // One more frame at rate 4 adds 4 * 0.25 = 1 particle, which proves that Clear did not
        // stop the emission.
        engine.Step();
        Assert.Equal(1, ps.particleCount);
    }

    /// <summary>
    /// The burst leaves 8 particles, and the lower cap is checked after another frame. Both the
    /// count and the mesh must shrink: 3 particles at four vertices each make 12.
    /// </summary>
    [Fact]
    public void Lowering_max_particles_drops_the_particles_past_the_new_cap()
    {
        var ps = System(p => p.bursts = [new Vector4(0f, 8f, 1f, 0f)]);
        engine.Step();
        ps.maxParticles = 3;
        engine.Step();
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(12, ps.particleMesh.vertexCount);
    }

    [Fact]
    public void Pause_freezes_emission_and_ages_and_play_resumes()
    {
        var ps = System(p =>
        {
            p.rateOverTime = 4f;
            p.startLifetime = 1f;
        });
        engine.Step(2);
        ps.Pause();
        Assert.False(ps.isPlaying);
        Assert.True(ps.isPaused);
        // The pause lasts 5 s, five times the lifetime. If ages still ran, both particles would be
        // dead, and if emission ran there would be more than 2.
        engine.Step(20);
        Assert.Equal(2, ps.particleCount);
        ps.Play();
        Assert.True(ps.isPlaying);
        // The two older particles are at most 0.75 s old after this frame, so they survive and the
        // new one makes 3.
        engine.Step();
        Assert.Equal(3, ps.particleCount);
    }

    /// <summary>
    /// The burst at 0.75 s falls in the fourth and last frame of the 1 s duration. Playing
    /// therefore ends while its particle is still young, and four further frames carry it past its
    /// 1 s life.
    /// </summary>
    [Fact]
    public void A_non_looping_system_stops_at_its_duration_and_is_alive_until_its_last_particle_dies()
    {
        var ps = System(p =>
        {
            p.duration = 1f;
            p.startLifetime = 1f;
            p.bursts = [new Vector4(0.75f, 1f, 1f, 0f)];
        });
        engine.Step(4);
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());
        engine.Step(4);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Simulation_speed_and_the_local_time_scale_multiply_the_frame_time()
    {
        var ps = System(p => p.rateOverTime = 4f);
        ps.localTimeScale = 0.5f;
        ps.simulationSpeed = 0.5f;
        // Both factors multiply: 16 frames are 4 s, times 0.5 times 0.5 is 1 s of simulated time,
        // which at rate 4 gives 4 particles. A local time scale of 0 then stops the emission
        // altogether.
        engine.Step(16);
        Assert.Equal(4, ps.particleCount);
        ps.localTimeScale = 0f;
        engine.Step(16);
        Assert.Equal(4, ps.particleCount);
    }

    /// <summary>
    /// Zero speed and a box of zero size put the particle exactly at the emission point, so the
    /// centre of the bounds tells its position to three decimals.
    /// </summary>
    [Fact]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_follow_the_object()
    {
        var world = System(p =>
        {
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.startSpeed = 0f;
            p.shapeType = ParticleSystemShapeType.Box;
            p.shapeBoxSize = Vector3.zero;
        });
        world.transform.position = new Vector3(5f, 0f, 0f);
        world.Emit(1);
        world.transform.position = new Vector3(50f, 0f, 0f);
        engine.Step();
        var r = world.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(5f, r.bounds.center.x, 3);

        world.simulationSpace = ParticleSystemSimulationSpace.Local;
        world.Clear();
        world.Emit(1);
        world.transform.position = new Vector3(-7f, 0f, 0f);
        // No frame is stepped between the move and this read, so for local particles the bounds
        // must use the object's current position.
        Assert.Equal(-7f, r.bounds.center.x, 3);
    }

    [Fact]
    public void A_line_spans_its_points_in_world_space_or_the_objects_space()
    {
        var so = new SceneObject("link");
        so.transform.position = new Vector3(10f, 0f, 0f);
        var line = so.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-1f, 0f, 0f));
        line.SetPosition(1, new Vector3(3f, 0f, 0f));
        // The middle of -1 and 3 is 1, and the object's offset of 10 is ignored in world space. In
        // the object's own space it is added, giving 11.
        Assert.Equal(1f, line.bounds.center.x, 3);
        line.useWorldSpace = false;
        Assert.Equal(11f, line.bounds.center.x, 3);
        // The valid indices run up to positionCount - 1. SetPosition does not grow the line, so
        // index 2 of two points throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.zero));
    }

    [Fact]
    public void A_trail_records_the_moving_object_lets_old_points_go_and_clear_erases_it()
    {
        RenderScene.Camera();
        var so = new SceneObject("runner");
        var trail = so.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.minVertexDistance = 0.1f;
        for (var i = 0; i < 8; i++)
        {
            so.transform.position = new Vector3(i, 0f, 0f);
            engine.Step();
        }
        // Points of the last second: the head plus four kept ones at 0.25 s apart.
        Assert.InRange(trail.positionCount, 4, 6);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // A frame after Clear records the head alone, since the object has not moved.
        engine.Step();
        Assert.Equal(1, trail.positionCount);

        trail.emitting = false;
        // With emitting off no point is added, and 1.5 s exceed the trail time of 1 s, so the
        // remaining one expires.
        engine.Step(6);
        Assert.Equal(0, trail.positionCount);
    }

    /// <summary>
    /// Guards the cost of a trail when the frame time changes sharply: the buffers must already be
    /// large enough after the slow frames, and the number of points must stay bounded at a thousand
    /// frames a second.
    /// </summary>
    [Fact]
    public void A_trail_keeps_no_more_points_than_its_time_allows_and_quick_frames_after_slow_ones_allocate_nothing()
    {
        RenderScene.Camera();
        var x = 0f;
        (SceneObject so, TrailRenderer trail) Runner()
        {
            var so = new SceneObject("runner");
            var trail = so.AddComponent<TrailRenderer>();
            trail.time = 1f;
            trail.minVertexDistance = 0.01f;
            return (so, trail);
        }
        // Moves the object at 5 units per second whatever the frame length. The distance x is
        // shared by both runs, and the frame step stays changed after the call.
        void Run(SceneObject so, float frame, int frames)
        {
            engine.Host.FrameStep = frame;
            for (var i = 0; i < frames; i++)
            {
                x += 5f * frame;
                so.transform.position = new Vector3(x, 0f, 0f);
                engine.Step();
            }
        }

        // The same run once on a trail thrown away, so that the counted one meets only code already compiled.
        var (warm, _) = Runner();
        Run(warm, 0.35f, 10);
        Run(warm, 0.001f, 2000);
        Object.DestroyImmediate(warm);
        engine.Step();

        // Slow frames first (a loaded machine), then a thousand a second: far enough apart in space every frame.
        var (runner, trail) = Runner();
        Run(runner, 0.35f, 10);
        // Taken after the slow frames, so what they allocate is not counted. The counter covers
        // the current thread only, on which Step is called.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(runner, 0.001f, 2000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 2000 quick frames last 2 s, so the points of the slow frames have expired. A quick
        // frame moves the object 0.005 units, and the distance of 0.01 alone would let through up
        // to about 500 points within the trail's second. The ceiling of 83 shows that time limits
        // them too.
        Assert.InRange(trail.positionCount, 70, 1 * 80 + 3);
    }

    private const string Template = """
        {"name": "fountain", "components": [
          {"type": "TarnEngine.Rendering.ParticleSystem", "loop": false, "duration": 2, "startLifetime": 1.5, "rateOverTime": 0,
           "startColor": [1, 0.5, 0, 1], "simulationSpace": "World", "shapeType": "Sphere", "bursts": [[0, 3, 1, 0]],
           "colorOverLifetime": [[1, 1, 1, 1], [1, 1, 1, 0]], "sizeOverLifetime": {"keys": [[0, 1, 0, 0], [1, 0, 0, 0]]}},
          {"type": "TarnEngine.Rendering.ParticleSystemRenderer", "sortingOrder": 3},
          {"type": "TarnEngine.Rendering.TrailRenderer", "time": 0.5, "widthMultiplier": 0.2},
          {"type": "TarnEngine.Rendering.LineRenderer", "positions": [[0, 0, 0], [0, 2, 0], [1, 2, 0]], "colorGradient": [[1, 0, 0, 1]]}
        ]}
        """;

    /// <summary>
    /// The JSON property names match those of the components, and enum values are given as text.
    /// The step at the end proves that the clone is a working system, since its burst at 0 emits 3
    /// particles.
    /// </summary>
    [Fact]
    public void Templates_carry_particle_systems_lines_and_trails_and_bad_values_name_the_asset()
    {
        var template = TemplateFile.LoadTemplate("fx/fountain.prefab.json", Encoding.UTF8.GetBytes(Template), (_, _) => null);
        var clone = Object.Instantiate(template);
        var ps = clone.GetComponent<ParticleSystem>()!;
        Assert.Equal((false, 2f, 1.5f, ParticleSystemSimulationSpace.World, ParticleSystemShapeType.Sphere),
            (ps.loop, ps.duration, ps.startLifetime, ps.simulationSpace, ps.shapeType));
        Assert.Equal(new Vector4(0f, 3f, 1f, 0f), Assert.Single(ps.bursts));
        Assert.Equal(3, clone.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        Assert.Equal(0.5f, clone.GetComponent<TrailRenderer>()!.time);
        var line = clone.GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(1f, 2f, 0f), line.GetPosition(2));

        engine.Step();
        Assert.Equal(3, ps.particleCount);

        // Replacing one enum name with an unknown one must fail at load, with a message that gives
        // the asset path and the JSON path of the value. The system is the first component, hence
        // index 0.
        var e = Assert.Throws<TemplateException>(() => TemplateFile.LoadTemplate("fx/bad.prefab.json",
            Encoding.UTF8.GetBytes(Template.Replace("\"World\"", "\"Galaxy\"", StringComparison.Ordinal)), (_, _) => null));
        Assert.Contains("fx/bad.prefab.json: $.components[0].simulationSpace", e.Message, StringComparison.Ordinal);
    }
}
