/*
 * Update scales the frame time and hands it to Simulate, which first emits through Advance,
 * EmitBetween and EmitOne, then moves and retires particles in Age, and last refills the mesh in
 * WriteMesh. Live particles fill the first count slots of one array, and their order changes as
 * they die. Pausing freezes emission and ages, while stopping ends only emission. The simulation
 * space is handled in three places that must agree: EmitOne bakes the placement into world
 * particles, Age turns gravity for local ones, and WriteMesh scales the billboards of local ones.
 */
namespace TarnEngine.Rendering;

/// <summary>
/// A CPU particle emitter: the main, emission, shape, colour/size-over-lifetime and texture-sheet
/// settings are flat serialised members. It steps in its object's per-frame call with the scaled
/// frame time times <see cref="simulationSpeed"/> and the local time scale, and writes one
/// camera-independent billboard mesh that a <see cref="ParticleSystemRenderer"/> on the object draws.
/// </summary>
public sealed class ParticleSystem : ScriptBehaviour
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] particles = [];
    private int count;
    private float elapsed;
    /// <summary>
    /// Seconds of start delay already served; only a fresh Play resets it, so later loops do not
    /// wait again.
    /// </summary>
    private float delayed;
    /// <summary>
    /// Fraction of a particle still owed by the emission rate, carried from step to step.
    /// </summary>
    private float emitCarry;
    private bool playing;
    private bool paused;
    private bool emitting;
    private uint seed;
    private int maxField = 1000;
    private readonly Mesh mesh = new() { name = "Particles" };
    /// <summary>
    /// Particle cap the mesh arrays were built for; -1 matches no cap, so the first WriteMesh
    /// builds them even for a cap of 0.
    /// </summary>
    private int meshCapacity = -1;
    /// <summary>
    /// Number of quads the last write filled, so the next one knows which leftovers to collapse.
    /// </summary>
    private int drawnCount;

    [SerializeField] public bool playOnAwake { get; set; } = true;
    [SerializeField] public bool loop { get; set; } = true;
    [SerializeField] public float duration { get; set; } = 5f;
    [SerializeField] public float startDelay { get; set; }
    [SerializeField] public float startLifetime { get; set; } = 5f;
    [SerializeField] public float startLifetimeMultiplier { get; set; } = 1f;
    [SerializeField] public float startSpeed { get; set; } = 5f;
    [SerializeField] public float startSize { get; set; } = 1f;

    /// <summary>Kept for content and scaling; billboards are drawn unrotated.</summary>
    [SerializeField] public float startRotation { get; set; }

    [SerializeField] public Color startColor { get; set; } = Color.white;
    [SerializeField] public float gravityModifier { get; set; }
    [SerializeField] public ParticleSystemSimulationSpace simulationSpace { get; set; }
    [SerializeField] public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;
    [SerializeField] public float simulationSpeed { get; set; } = 1f;

    [SerializeField]
    public int maxParticles
    {
        get => maxField;
        // Takes hold at the next emission or mesh write; particles above a lowered cap are dropped
        // in WriteMesh.
        set => maxField = System.Math.Max(0, value);
    }

    [SerializeField] public float rateOverTime { get; set; } = 10f;
    [SerializeField] public float rateOverTimeMultiplier { get; set; } = 1f;

    /// <summary>Bursts as (time, count, cycles, interval); 0 cycles repeats for the whole duration.</summary>
    [SerializeField] public Vector4[] bursts { get; set; } = [];

    [SerializeField] public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    [SerializeField] public float shapeAngle { get; set; } = 25f;

    [SerializeField] public float shapeRadius { get; set; } = 1f;
    [SerializeField] public Vector3 shapeBoxSize { get; set; } = Vector3.one;

    /// <summary>Colour keys spread evenly over a particle's life, multiplied into its start colour; empty for none.</summary>
    [SerializeField] public Color[] colorOverLifetime { get; set; } = [];

    /// <summary>Size factor over normalised age; null for none.</summary>
    [SerializeField] public AnimationCurve? sizeOverLifetime { get; set; }

    /// <summary>Texture-sheet tiles (columns, rows); (1, 1) for no animation.</summary>
    [SerializeField] public Vector2 textureSheetTiles { get; set; } = Vector2.one;

    /// <summary>How often the sheet runs through in one particle life.</summary>
    [SerializeField] public float textureSheetCycles { get; set; } = 1f;

    /// <summary>Set by a time-scale component above; multiplies <see cref="simulationSpeed"/>.</summary>
    public float localTimeScale { get; set; } = 1f;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle (past the start delay).</summary>
    public float time => elapsed;

    /// <summary>True from play until stopped, or until a non-looping run ends.</summary>
    public bool isPlaying => playing && !paused;

    public bool isPaused => paused;

    /// <summary>
    /// Also waits for the last particle to die, so it can still be false just after Stop.
    /// </summary>
    public bool isStopped => !playing && !paused && count == 0;

    /// <summary>
    /// Stays true while paused and during the start delay.
    /// </summary>
    public bool isEmitting => playing && emitting;

    internal Mesh particleMesh => mesh;

    /// <summary>True while playing or while particles remain.</summary>
    public bool IsAlive() => playing || count > 0;

    public bool IsAlive(bool withChildren)
    {
        if (!withChildren)
            return IsAlive();
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (ps.IsAlive())
                return true;
        }
        return false;
    }

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        ForEach(withChildren, static ps =>
        {
            // Playing a paused system only resumes it, keeping its cycle time, delay and carry.
            if (ps.paused)
            {
                ps.paused = false;
                return;
            }
            if (ps.playing)
                return;
            // A fresh run resets the clocks but not count, so particles left from an earlier run
            // live on beside the new ones.
            ps.playing = true;
            ps.emitting = true;
            ps.elapsed = 0f;
            ps.emitCarry = 0f;
            ps.delayed = 0f;
        });
    }

    public void Pause() => Pause(true);

    public void Pause(bool withChildren) => ForEach(withChildren, static ps =>
    {
        if (ps.playing)
            ps.paused = true;
    });

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => Stop(true);

    public void Stop(bool withChildren) => ForEach(withChildren, static ps =>
    {
        ps.playing = false;
        ps.paused = false;
        ps.emitting = false;
        ps.elapsed = 0f;
    });

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear() => Clear(true);

    public void Clear(bool withChildren) => ForEach(withChildren, static ps =>
    {
        ps.count = 0;
        // Refills the mesh at once, as a paused or stopped system should not show the removed
        // particles until its next step.
        ps.WriteMesh();
    });

    /// <summary>Emits <paramref name="n"/> particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++)
            EmitOne();
        WriteMesh();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of this system's time (speeds already applied).</summary>
    public void Simulate(float dt)
    {
        // With time standing still nothing changes, so the mesh is left as it is.
        if (dt <= 0f)
            return;
        // Emission comes before ageing, so a particle born in this step is also aged and moved by
        // the whole dt.
        if (playing && !paused)
            Advance(dt);
        if (!paused)
            Age(dt);
        WriteMesh();
    }

    protected override void Awake()
    {
        // The low bit is forced on because the shifts and xors in Next would turn a zero seed into
        // zero for ever.
        seed = (uint)GetInstanceID() * 2654435761u | 1u;
        if (playOnAwake)
            Play(false);
    }

    protected override void Update() => Simulate(Time.deltaTime * simulationSpeed * localTimeScale);

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren || owner is null)
        {
            action(this);
            return;
        }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            action(ps);
    }

    private void Advance(float dt)
    {
        // The delay is read live, so a system set up after it started playing still waits.
        if (delayed < startDelay)
        {
            delayed += dt;
            if (delayed < startDelay)
                return;
            // Only the time past the delay is simulated. With a delay of 1, 0.9 served and a dt of
            // 0.3, the run starts with 0.2.
            dt = delayed - startDelay;
            delayed = startDelay;
        }
        // The floor keeps a zero duration from giving steps of length 0, which would never use up
        // dt in a looping system.
        var dur = MathF.Max(duration, 0.0001f);
        while (dt > 0f && playing)
        {
            // Splits the time at the end of a cycle. With a duration of 5, 4.9 elapsed and a dt of
            // 0.3, a looping system emits for 4.9 to 5, wraps, then emits for 0 to 0.2.
            var step = MathF.Min(dt, dur - elapsed);
            EmitBetween(elapsed, elapsed + step, step);
            elapsed += step;
            dt -= step;
            if (elapsed >= dur)
            {
                if (loop)
                {
                    elapsed = 0f;
                }
                else
                {
                    // A finished run stops emitting; the last particles still live out.
                    playing = false;
                    emitting = false;
                    elapsed = dur;
                }
            }
        }
    }

    private void EmitBetween(float from, float to, float step)
    {
        // At 10 per second and steps of 0.016 the carry grows by 0.16, so the seventh step reaches
        // 1.12, emits one particle and keeps 0.12.
        emitCarry += MathF.Max(0f, rateOverTime * rateOverTimeMultiplier) * step;
        var n = (int)emitCarry;
        emitCarry -= n;
        for (var i = 0; i < n; i++)
            EmitOne();
        var list = bursts;
        for (var b = 0; b < list.Length; b++)
        {
            var burst = list[b];
            // Endless cycles are ended by the break below, once a burst time reaches the end of
            // the step.
            var cycles = burst.z <= 0f ? int.MaxValue : (int)burst.z;
            // The floor makes burst times advance even when no interval is given.
            var interval = MathF.Max(burst.w, 0.0001f);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.x + c * interval;
                // A step covers from up to but not including to, so a burst on the border of two
                // steps fires once, in the later one. A burst of (0, 5, 3, 1) gives 5 particles at
                // each of 0, 1 and 2 seconds.
                if (at >= to || at > duration)
                    break;
                if (at < from)
                    continue;
                for (var k = 0; k < (int)burst.y; k++)
                    EmitOne();
            }
        }
    }

    private void EmitOne()
    {
        var cap = maxField;
        // At the cap new particles are dropped silently; no older one is replaced.
        if (count >= cap)
            return;
        if (particles.Length < cap)
            Array.Resize(ref particles, cap);
        Vector3 pos, dir;
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
                dir = OnSphere();
                // The cube root spreads particles evenly through the volume: an eighth of them
                // fall within half the radius, which holds an eighth of the sphere.
                pos = dir * (shapeRadius * MathF.Cbrt(Next()));
                break;
            case ParticleSystemShapeType.Box:
                var s = shapeBoxSize;
                pos = new Vector3((Next() - 0.5f) * s.x, (Next() - 0.5f) * s.y, (Next() - 0.5f) * s.z);
                dir = Vector3.forward;
                break;
            default:
                var a = Next() * MathF.PI * 2f;
                // The square root spreads particles evenly over the disc: a draw of 0.25 lands at
                // half the radius, which encloses a quarter of the area.
                var r = MathF.Sqrt(Next());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                pos = disc * shapeRadius;
                // The lean grows from none at the centre to the full shapeAngle at the rim,
                // whatever shapeRadius is. The clamp stays short of 90 degrees, where the tangent
                // has no finite value.
                var spread = MathF.Tan(Mathf.Clamp(shapeAngle, 0f, 89.9f) * Mathf.Deg2Rad);
                dir = (Vector3.forward + disc * spread).normalized;
                break;
        }
        var speed = startSpeed;
        var size = startSize;
        if (simulationSpace == ParticleSystemSimulationSpace.World && owner is not null)
        {
            // World particles get position, direction and size from the placement at birth, so
            // moving the emitter later leaves them behind.
            var m = Placement();
            pos = m.MultiplyPoint3x4(pos);
            dir = m.MultiplyVector(dir);
            var len = dir.magnitude;
            // Outside Shape mode the direction keeps the placement's scale, so a uniform scale of
            // 2 also doubles the speed.
            if (scalingMode == ParticleSystemScalingMode.Shape)
                dir = len > 0f ? dir / len : dir;
            size *= ScaleFactor();
        }
        particles[count++] = new Particle
        {
            position = pos,
            velocity = dir * speed,
            startColor = startColor,
            startSize = size,
            lifetime = MathF.Max(startLifetime * startLifetimeMultiplier, 0.0001f),
        };
    }

    private void Age(float dt)
    {
        var g = Gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && owner is not null)
            g = transform.InverseTransformDirection(g);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap, and i steps back so that it is aged too.
                // If slot 1 of 5 dies, particle 4 moves into slot 1 and is handled next.
                particles[i--] = particles[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Local-to-world placement as the scaling mode sees it.</summary>
    internal Matrix4x4 Placement()
    {
        // Local scaling takes the world position and rotation but only the object's own scale,
        // ignoring its parents'.
        var t = transform;
        return scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => t.localToWorldMatrix,
            ParticleSystemScalingMode.Local => Matrix4x4.TRS(t.position, t.rotation, t.localScale),
            _ => Matrix4x4.TRS(t.position, t.rotation, Vector3.one),
        };
    }

    private float ScaleFactor()
    {
        var s = scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => transform.lossyScale,
            ParticleSystemScalingMode.Local => transform.localScale,
            _ => Vector3.one,
        };
        // A billboard has one size for both sides, so the largest axis counts, without its sign:
        // (1, -3, 2) gives 3.
        return MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    /// <summary>
    /// Billboards: each corner holds the particle centre as position, its view-space offset in uv2,
    /// sheet uv and colour; unused quads collapse to nothing. The arrays are kept and refilled.
    /// </summary>
    private void WriteMesh()
    {
        var cap = maxField;
        if (meshCapacity != cap)
        {
            // A lowered cap drops the particles past it.
            count = System.Math.Min(count, cap);
            meshCapacity = cap;
            drawnCount = cap;
            var quads = cap * 4;
            mesh.vertices = new Vector3[quads];
            mesh.uv = new Vector2[quads];
            mesh.uv2 = new Vector2[quads];
            mesh.colors = new Color[quads];
            var tris = new int[cap * 6];
            for (int q = 0, v = 0; q < cap; q++, v += 4)
            {
                // Two triangles share the diagonal from corner v to v + 2, matching the corner
                // order written below.
                tris[q * 6] = v;
                tris[q * 6 + 1] = v + 1;
                tris[q * 6 + 2] = v + 2;
                tris[q * 6 + 3] = v + 2;
                tris[q * 6 + 4] = v + 3;
                tris[q * 6 + 5] = v;
            }
            mesh.triangles = tris;
        }
        // These arrays are filled in place and not assigned back; MarkModified at the end signals
        // the change.
        var verts = mesh.vertices;
        var uv = mesh.uv;
        var off = mesh.uv2;
        var colors = mesh.colors;
        var world = simulationSpace == ParticleSystemSimulationSpace.World;
        // The offsets are added after the draw matrix, so local particles take its scale here.
        var scale = world || owner is null ? 1f : ScaleFactor();
        int cols = System.Math.Max(1, (int)textureSheetTiles.x), rows = System.Math.Max(1, (int)textureSheetTiles.y);
        var frames = cols * rows;
        float tw = 1f / cols, th = 1f / rows;
        var gradient = colorOverLifetime;
        var sizeCurve = sizeOverLifetime;
        Vector3 min = default, max = default;
        var biggest = 0f;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var life = p.age / p.lifetime;
            var c = p.startColor;
            if (gradient.Length > 0)
                c *= ColorKeys.Evaluate(gradient, life);
            // Half the side length, as corners lie at plus and minus h: a start size of 2 at scale
            // 1 without a curve gives h = 1.
            var h = p.startSize * scale * 0.5f * (sizeCurve is null ? 1f : sizeCurve.Evaluate(life));
            // On a 4 by 2 sheet with one cycle, life 0.5 gives frame 4: column 0 of the second
            // row. The remainder wraps further cycles back to frame 0.
            var frame = frames == 1 ? 0 : (int)(life * textureSheetCycles * frames) % frames;
            var u0 = frame % cols * tw;
            // Frames count from the top row while v grows upwards; in that example v0 = 1 - 2 ×
            // 0.5 = 0.
            var v0 = 1f - (frame / cols + 1) * th;
            var v = i * 4;
            verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = p.position;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            off[v] = new Vector2(-h, -h);
            off[v + 1] = new Vector2(-h, h);
            off[v + 2] = new Vector2(h, h);
            off[v + 3] = new Vector2(h, -h);
            uv[v] = new Vector2(u0, v0);
            uv[v + 1] = new Vector2(u0, v0 + th);
            uv[v + 2] = new Vector2(u0 + tw, v0 + th);
            uv[v + 3] = new Vector2(u0 + tw, v0);
            if (i == 0)
            {
                // Starting from the first particle keeps the origin out of the box when no
                // particle is near it.
                min = max = p.position;
            }
            else
            {
                min = Vector3.Min(min, p.position);
                max = Vector3.Max(max, p.position);
            }
            biggest = MathF.Max(biggest, h);
        }
        for (var i = count; i < drawnCount; i++)
        {
            var v = i * 4;
            // Equal offsets put all four corners on one point, so a dead particle's quad covers no
            // area.
            off[v] = off[v + 1] = off[v + 2] = off[v + 3] = default;
        }
        drawnCount = count;
        // A corner lies √2 × h, about 1.414 h, from its centre, so a pad of 1.5 h leaves a margin
        // however the quad is turned.
        var pad = new Vector3(biggest, biggest, biggest) * 1.5f;
        mesh.bounds = count == 0 ? default : new Bounds((min + max) * 0.5f, max - min + pad * 2f);
        mesh.MarkModified();
    }

    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        // The low 24 bits divided by 2^24 give a value from 0 up to but not including 1, which a
        // float holds exactly.
        return (seed & 0xFFFFFF) / 16777216f;
    }

    private Vector3 OnSphere()
    {
        // An even draw of height and angle spreads directions evenly over the sphere, without
        // crowding at the poles.
        var z = Next() * 2f - 1f;
        var a = Next() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>
    /// The mesh is created by this system, so it is destroyed with it.
    /// </summary>
    protected override void OnDestroy() => DestroyImmediate(mesh);
}
