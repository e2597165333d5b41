/*
 * Builds a scene of cubes, jointed characters, ground and sun in the engine, times it, and prints
 * the figures. Run drives everything in a fixed order: the full scene, the paired comparison with
 * SkinnedRenderBaseline, then the scene without shadows, and last without characters as well. Each
 * step changes the scene for good, so the order decides what each figure means. BuildScene returns
 * the handles Run needs for those changes, along with the callback that bends the bones before
 * each engine step. The baseline shares the shader text and the Box and Chain meshes, but repeats
 * the layout, colour and camera numbers in its own code.
 */
using TarnEngine;
using TarnEngine.Rendering;
using EngineMaterial = TarnEngine.Material;
using EngineMesh = TarnEngine.Mesh;
using EngineShader = TarnEngine.Shader;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks;

/// <summary>
/// Steady frames of 1,000 static cubes plus 50 skinned characters of 40 bones each, lit by a sun
/// with real-time shadows, at 1280×720 in a window (run under Xvfb); the same scene without the
/// characters and without shadows for the share of each. Every bone turns a little each frame, so
/// the skin matrices are new every frame. Means over timed frames after warm-up; allocations are the
/// managed bytes of the main thread per frame; then blocks of engine frames alternating with the same scene in
/// a hand-written raylib loop (<see cref="SkinnedRenderBaseline"/>) for the ratio. Run with <c>--render-skinned [frames]</c>.
/// </summary>
public static class SkinnedRenderBenchmark
{
    private const int Cubes = 1000;
    private const int Characters = 50;
    /// <summary>
    /// Must not exceed 64, the length of u_bones in ShaderText.
    /// </summary>
    private const int Bones = 40;
    private const int Warmup = 60;

    /// <summary>
    /// Parsed by the engine and also cut into stages by SkinnedRenderBaseline.Compile, which
    /// searches for the #vertex, #fragment and #version lines exactly as written. Skinning reads
    /// just the first two weights of a vertex, which is enough because Chain puts the full weight
    /// on one bone. In shadow the sun's share falls to 0.3 while the constant 0.2 stays.
    /// </summary>
    internal const string ShaderText = """
        // shader: Bench/Lit
        // keywords: SKINNED
        // pass: P
        // state: ZTest=LEqual ZWrite=On Cull=Off
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 3) in vec3 a_normal;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec3 v_normal;
        out vec3 v_world;
        #ifdef SKINNED
        layout(location = 6) in vec4 a_boneIndices;
        layout(location = 7) in vec4 a_boneWeights;
        uniform mat4 u_bones[64];
        mat4 skin() {
            return u_bones[int(a_boneIndices.x)] * a_boneWeights.x + u_bones[int(a_boneIndices.y)] * a_boneWeights.y;
        }
        #else
        mat4 skin() { return mat4(1.0); }
        #endif
        void main() {
            mat4 s = skin();
            vec4 p = s * vec4(a_position, 1.0);
            v_normal = mat3(u_model) * (mat3(s) * a_normal);
            v_world = (u_model * p).xyz;
            gl_Position = u_mvp * p;
        }
        #fragment
        #version 330
        in vec3 v_normal;
        in vec3 v_world;
        uniform vec4 _Color;
        uniform vec4 _LightColor0;
        uniform vec4 _WorldSpaceLightPos0;
        uniform sampler2D u_shadowMap;
        uniform mat4 u_worldToShadow;
        uniform vec4 u_shadowParams;
        out vec4 fragColor;
        void main() {
            vec4 q = u_worldToShadow * vec4(v_world, 1.0);
            float lit = u_shadowParams.w > 0.5 && q.z - u_shadowParams.y > texture(u_shadowMap, q.xy).r ? 0.3 : 1.0;
            float d = max(dot(normalize(v_normal), normalize(_WorldSpaceLightPos0.xyz)), 0.0);
            fragColor = vec4(_Color.rgb * (0.2 + _LightColor0.rgb * d * lit), 1.0);
        }
        """;

    /// <summary>
    /// Frames per side in each paired round; 600 frames make 60 rounds. Run needs at least this
    /// many frames, since Median and Min cannot work on zero rounds.
    /// </summary>
    private const int Block = 10;

    public static void Run(int frames)
    {
        using var host = SceneBench.OpenWindow("tarn skinned bench");
        var engine = TarnEngine.Engine.Start(host);
        try
        {
            var (bend, sun, characters) = BuildScene();
            var full = SceneBench.Time(engine, frames, Warmup, bend, out var bytes);
            // Has to come before the scene is stripped, because the baseline draws characters and
            // shadows as well.
            Paired(engine, bend, frames / Block);
            // Read while the last engine frame is still one of the full scene; after the next
            // lines the count would describe a smaller one.
            var draws = Graphics.drawCallsLastFrame;
            sun.shadows = LightShadows.None;
            var noShadows = SceneBench.Time(engine, frames, Warmup, bend, out _);
            // Shadows stay off here, so the difference between the last two timings is the
            // characters' share without their shadows.
            foreach (var c in characters)
                c.SetActive(false);
            var cubesOnly = SceneBench.Time(engine, frames, Warmup, bend, out _);
            Console.WriteLine($"render-skinned: {Cubes} cubes + {Characters} characters x {Bones} bones with shadows {full:F3} ms/frame; {bytes:F1} managed bytes per steady frame (goal 0); {draws} draw calls");
            Console.WriteLine($"render-skinned: without shadows {noShadows:F3} ms/frame; without the characters (no shadows) {cubesOnly:F3} ms/frame");
        }
        finally
        {
            // Runs before the using declaration disposes the host, so the engine shuts down while
            // its window still exists.
            engine.Shutdown();
        }
    }

    /// <summary>The scene in the current engine: 1,000 cubes, 50 skinned characters, a ground and a sun with shadows, and its camera.</summary>
    internal static (Action<int> Bend, Light Sun, List<SceneObject> Characters) BuildScene()
    {
        var shader = EngineShader.Parse(ShaderText, "Bench/Lit");
        var material = new EngineMaterial(shader) { name = "lit" };
        material.SetColor("_Color", new Color(0.8f, 0.7f, 0.6f, 1f));
        var cube = Box(Vector3.one);
        for (var i = 0; i < Cubes; i++)
        {
            var so = new SceneObject("cube" + i);
            // The same grid as cubeModels in SkinnedRenderBaseline; change both together.
            so.transform.position = new Vector3((i % 40 - 19.5f) * 1.5f, 0.5f, (i / 40) * 1.5f);
            so.AddComponent<MeshFilter>().sharedMesh = cube;
            so.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        var skinMesh = Chain();
        var bones = new List<Transform>();
        var characters = new List<SceneObject>();
        for (var c = 0; c < Characters; c++)
        {
            var root = new SceneObject("character" + c);
            root.transform.position = new Vector3((c % 10 - 4.5f) * 3f, 1f, -4f - (c / 10) * 3f);
            characters.Add(root);
            var parent = root.transform;
            var names = new string[Bones];
            var list = new Transform?[Bones];
            for (var b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("b" + b).transform;
                // Each bone hangs from the previous one, so a local turn carries on to the bones
                // above it. Bone 0 sits at the root and the others 0.1 above their parent, which
                // matches the bind poses made by Chain.
                bone.SetParent(parent, false);
                bone.localPosition = b == 0 ? Vector3.zero : new Vector3(0f, 0.1f, 0f);
                names[b] = "b" + b;
                list[b] = bone;
                bones.Add(bone);
                parent = bone;
            }
            var body = new SceneObject("body");
            body.transform.SetParent(root.transform, false);
            var skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = skinMesh;
            skin.sharedMaterial = material;
            // Names and transforms share one order, and position b in it is the boneIndex0 that
            // Chain writes for box b.
            skin.boneNames = names;
            skin.bones = list;
        }
        var ground = new SceneObject("ground");
        // Stretches the unit-wide slab to 80 by 80, from -40 to 40, leaving its thickness at 0.01.
        ground.transform.localScale = new Vector3(80f, 1f, 80f);
        ground.AddComponent<MeshFilter>().sharedMesh = Box(new Vector3(1f, 0.01f, 1f));
        ground.AddComponent<MeshRenderer>().sharedMaterial = material;
        var sunSo = new SceneObject("sun");
        sunSo.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var sun = sunSo.AddComponent<Light>();
        sun.shadows = LightShadows.Hard;
        var camera = SceneBench.AddCamera(new Vector3(0f, 12f, -30f));
        camera.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        camera.farClipPlane = 200f;

        // The callback keeps the flat list of 50 * 40 = 2,000 bones, so it goes on turning them
        // after the characters are deactivated.
        return (frame => Bend(bones, frame), sun, characters);
    }

    /// <summary>
    /// Blocks of engine frames and of the hand-written loop's frames, alternating in the same window, so a machine
    /// changing speed moves both sides of each block's ratio alike; the median of the ratios is the figure.
    /// </summary>
    private static void Paired(TarnEngine.Engine engine, Action<int> bend, int rounds)
    {
        using var raw = new SkinnedRenderBaseline(Cubes, Characters, Bones, ShaderText, RenderBuiltInShaders.ShadowCaster);
        // Warms up the hand-written loop alone; the engine has already run its own warm-up in Run.
        raw.Time(0, Warmup);
        var ratios = new double[rounds];
        var engineMs = new double[rounds];
        var rawMs = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            engineMs[r] = SceneBench.Time(engine, Block, 0, bend, out _);
            // The baseline returns a total and SceneBench.Time a mean per frame, so only this side
            // is divided by Block.
            rawMs[r] = raw.Time(r * Block, Block) / Block;
            ratios[r] = engineMs[r] / rawMs[r];
        }
        Console.WriteLine($"render-skinned: paired over {rounds} rounds of {Block} frames: engine {Median(engineMs):F3} ms/frame, hand-written raylib loop with skinning and a shadow pass {Median(rawMs):F3} ms/frame; ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x; goal <= 1.3x)");
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's rounds in order. An even count averages the two
        // middle values, so 1, 2, 4, 8 gives 3; the array must not be empty.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Gives each bone the same local turn, a sine between -4 and 4 degrees that peaks near frame
    /// 31. SkinnedRenderBaseline's Pose uses the same formula, so equal frame indices give equal
    /// poses.
    /// </summary>
    private static void Bend(List<Transform> bones, int frame)
    {
        var angle = MathF.Sin(frame * 0.05f) * 4f;
        for (var i = 0; i < bones.Count; i++)
            bones[i].localRotation = Quaternion.Euler(0f, 0f, angle);
    }

    /// <summary>A column of 40 boxes, box i wholly on bone i, in the bind pose of bones stacked 0.1 apart.</summary>
    internal static EngineMesh Chain()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight>();
        var tris = new List<int>();
        var poses = new Matrix4x4[Bones];
        for (var b = 0; b < Bones; b++)
        {
            var box = Box(new Vector3(0.3f, 0.1f, 0.3f));
            // Box indices start at 0, so they are shifted by the vertices already added: box 2
            // starts at vertex 48.
            var baseIndex = v.Count;
            foreach (var p in box.vertices)
                v.Add(p + new Vector3(0f, b * 0.1f, 0f));
            n.AddRange(box.normals);
            for (var k = 0; k < box.vertexCount; k++)
                w.Add(new BoneWeight { boneIndex0 = b, weight0 = 1f });
            foreach (var t in box.triangles)
                tris.Add(baseIndex + t);
            // The inverse of bone b's rest position, which cancels the b * 0.1 offset given to the
            // box's vertices above.
            poses[b] = Matrix4x4.TRS(new Vector3(0f, -b * 0.1f, 0f), Quaternion.identity, Vector3.one);
        }
        var mesh = new EngineMesh { name = "chain", vertices = [.. v], normals = [.. n] };
        mesh.triangles = [.. tris];
        mesh.boneWeights = [.. w];
        mesh.bindposes = poses;
        // Set by hand to leave room for bending. The column reaches from -0.05 to 3.95 at rest,
        // and at 4 degrees per bone its last bone swings about 2.8 units sideways.
        mesh.bounds = new Bounds(new Vector3(0f, 2f, 0f), new Vector3(6f, 6f, 6f));
        return mesh;
    }

    /// <summary>
    /// Makes a box centred on the origin with four vertices of its own per face, 24 vertices and 36
    /// indices in all, so that each face keeps a flat normal.
    /// </summary>
    internal static EngineMesh Box(Vector3 size)
    {
        var v = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (var axis = 0; axis < 3; axis++)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                var nn = Vector3.zero;
                nn[axis] = sign;
                var u = Vector3.zero;
                u[(axis + 1) % 3] = 0.5f;
                var t = Vector3.zero;
                t[(axis + 2) % 3] = 0.5f;
                var b = v.Count;
                foreach (var (su, st) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    // Starts at the face centre and goes half a unit along the two other axes. For
                    // axis 0 and sign 1 the first corner is (0.5, -0.5, -0.5), before scaling by
                    // size.
                    var p = nn * 0.5f + u * su + t * st;
                    v.Add(new Vector3(p.x * size.x, p.y * size.y, p.z * size.z));
                    normals.Add(nn);
                }
                // Splits the face into two triangles. The corner order ignores sign, so opposite
                // faces are wound in opposite senses seen from outside; drawing these boxes
                // depends on culling being off.
                tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        }
        var mesh = new EngineMesh { name = "box", vertices = [.. v], normals = [.. normals] };
        mesh.triangles = [.. tris];
        return mesh;
    }
}
