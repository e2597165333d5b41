/*
 * Draws the skinned benchmark scene directly through rlgl so that its frame time can be set
 * against the engine's. The constructor compiles four programs, uploads three meshes, computes the
 * fixed matrices and creates the two render targets, then leaves all of it captured by two
 * delegates, one that draws a frame and one that frees the targets. Time calls the first for a run
 * of frame indices, and Dispose calls the second. A frame runs the same pass twice, first into the
 * depth map and then into the colour target that samples it. A window must be open from
 * construction until Dispose, because the handles belong to its context.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TarnEngine;
using NMatrix = System.Numerics.Matrix4x4;

namespace Tarn.Benchmarks;

/// <summary>
/// The hand-written loop the skinned-scene benchmark is measured against: the same boxes, characters, ground
/// and GLSL drawn through raylib's rlgl with no engine in between — a 1024² depth map from the sun, then the
/// lit pass into a 1280×720 render texture copied to the window, as the engine presents. Each frame poses the
/// 50 × 40 bones by hand and uploads their skin matrices, as the engine does. It draws in the window the
/// engine opened, between engine frames, so the two can be timed alternately.
/// </summary>
internal sealed unsafe class SkinnedRenderBaseline : IDisposable
{
    private const int ShadowSize = 1024;
    /// <summary>
    /// Component type given for every vertex attribute; bone indices are uploaded as floats too,
    /// and the shader converts them back with int().
    /// </summary>
    private const int FloatType = 0x1406;

    /// <summary>
    /// Acts on whichever framebuffer is bound at the time, so the shadow framebuffer has to be
    /// enabled before the call. The library name ties this class to systems that provide
    /// libGL.so.1.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static extern void DrawBuffer(int mode);

    [DllImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static extern void ReadBuffer(int mode);

    private sealed class GpuMesh
    {
        public uint Vao;
        public int IndexCount;
    }

    private sealed class Program
    {
        /// <summary>
        /// Uniform locations are looked up once in Compile. A location is -1 when the linked
        /// program has no such active uniform, as happens for Bones in a program built without
        /// SKINNED.
        /// </summary>
        public uint Id;
        public int Mvp, Model, Bones, Color, LightColor, LightDir, ShadowMap, WorldToShadow, ShadowParams;
    }

    /// <summary>
    /// Both delegates close over the constructor's locals, which is where the matrices, meshes and
    /// GPU handles live; there are no fields for them.
    /// </summary>
    private readonly Action<int> frame;
    private readonly Action release;

    /// <summary>Makes the GPU objects in the current window's context.</summary>
    public SkinnedRenderBaseline(int cubes, int characters, int bones, string litShader, string casterShader)
    {
        {
            var lit = Compile(litShader, false);
            var litSkinned = Compile(litShader, true);
            var caster = Compile(casterShader, false);
            var casterSkinned = Compile(casterShader, true);
            var box = Upload(Mesh(SkinnedRenderBenchmark.Box(Vector3.one)));
            var chain = Upload(Mesh(SkinnedRenderBenchmark.Chain()));
            var ground = Upload(Mesh(SkinnedRenderBenchmark.Box(new Vector3(1f, 0.01f, 1f))));

            var cubeModels = new Matrix4x4[cubes];
            // Rows of 40 along x, with i / 40 as an integer row number: cube 0 is at x -29.25, z 0
            // and cube 999 at x 29.25, z 36. SkinnedRenderBenchmark.BuildScene uses the same
            // formula, and the two must change together or the loops draw different scenes.
            for (var i = 0; i < cubes; i++)
                cubeModels[i] = Matrix4x4.TRS(new Vector3((i % 40 - 19.5f) * 1.5f, 0.5f, (i / 40) * 1.5f), Quaternion.identity, Vector3.one);
            var roots = new Matrix4x4[characters];
            for (var c = 0; c < characters; c++)
                roots[c] = Matrix4x4.TRS(new Vector3((c % 10 - 4.5f) * 3f, 1f, -4f - (c / 10) * 3f), Quaternion.identity, Vector3.one);
            var groundModel = Matrix4x4.Scale(new Vector3(80f, 1f, 80f));
            var bindposes = new Matrix4x4[bones];
            // Undoes the rest height of bone b, which is 0.1 * b, so bone 39 moves its vertices
            // down by 3.9 before the pose is applied.
            for (var b = 0; b < bones; b++)
                bindposes[b] = Matrix4x4.TRS(new Vector3(0f, -b * 0.1f, 0f), Quaternion.identity, Vector3.one);
            var world = new Matrix4x4[bones];
            var skin = new NMatrix[bones];

            // The camera and the sun as the engine's scene has them; the sun's box covers the ground.
            var cameraRotation = Quaternion.Euler(25f, 0f, 0f);
            // The inverse gives camera space with forward along +z; the z flip turns that into the
            // OpenGL convention of looking along -z.
            var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(new Vector3(0f, 12f, -30f), cameraRotation, Vector3.one).inverse;
            var projection = Matrix4x4.Perspective(60f, (float)SceneBench.Width / SceneBench.Height, 0.3f, 200f);
            var viewProjection = projection * view;
            var sunRotation = Quaternion.Euler(50f, -30f, 0f);
            var lightView = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Vector3.zero, sunRotation, Vector3.one).inverse;
            var lightProjection = Matrix4x4.Ortho(-45f, 45f, -45f, 45f, -60f, 60f);
            var lightViewProjection = lightProjection * lightView;
            // Maps clip coordinates from -1..1 to the 0..1 range of texture coordinates and stored
            // depth, for example -1 to 0 and 0 to 0.5.
            var toTexture = Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity, new Vector3(0.5f, 0.5f, 0.5f));
            var worldToShadow = toTexture * lightViewProjection;
            // The light travels along its forward axis, so the direction towards it, which the
            // shader needs, is the rotated back vector.
            var toSun = sunRotation * Vector3.back;

            var shadowFbo = Rlgl.LoadFramebuffer();
            // The last argument asks for a texture instead of a renderbuffer, since the lit pass
            // has to sample the depth.
            var shadowMap = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.EnableFramebuffer(shadowFbo);
            // The framebuffer has no colour attachment, so drawing and reading colour are switched
            // off before the completeness check, which could otherwise fail.
            DrawBuffer(0);
            ReadBuffer(0);
            Rlgl.FramebufferAttach(shadowFbo, shadowMap, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(shadowFbo))
                throw new InvalidOperationException("the shadow framebuffer is not complete");
            Rlgl.DisableFramebuffer();
            var target = Raylib.LoadRenderTexture(SceneBench.Width, SceneBench.Height);

            // Fills the shared world and skin arrays for character c, overwriting the previous
            // character, so the result must be uploaded before the next call. At frame 0 the angle
            // is 0 and each skin matrix comes out as the identity.
            void Pose(int c, int frame)
            {
                var angle = MathF.Sin(frame * 0.05f) * 4f;
                var turn = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0f, 0f, angle), Vector3.one);
                var step = Matrix4x4.TRS(new Vector3(0f, 0.1f, 0f), Quaternion.Euler(0f, 0f, angle), Vector3.one);
                var toLocal = roots[c].inverse;
                for (var b = 0; b < bones; b++)
                {
                    // Each bone builds on the one before, so the loop must go upwards and the
                    // turns add up: at the 4 degree limit bone 39 is turned by 160 degrees.
                    world[b] = b == 0 ? roots[c] * turn : world[b - 1] * step;
                    // Brings the bone back into the character's own space, because the vertex
                    // shader applies the root through u_model and u_mvp; without toLocal the root
                    // would count twice.
                    skin[b] = N(toLocal * world[b] * bindposes[b]);
                }
            }

            // Runs once per target in each frame. Uniforms belong to a program, so the bone
            // matrices have to be sent again for the lit pass even though the pose is the same.
            void Pass(Program rigid, Program skinned, in Matrix4x4 vp, bool shading, int frame)
            {
                Use(rigid, shading, shadowMap, worldToShadow, toSun);
                Draw(rigid, ground, vp, groundModel);
                for (var i = 0; i < cubeModels.Length; i++)
                    Draw(rigid, box, vp, cubeModels[i]);
                Use(skinned, shading, shadowMap, worldToShadow, toSun);
                for (var c = 0; c < roots.Length; c++)
                {
                    Pose(c, frame);
                    fixed (NMatrix* p = skin)
                        Rlgl.SetUniformMatrices(skinned.Bones, p, bones);
                    Draw(skinned, chain, vp, roots[c]);
                }
            }

            void Frame(int frame)
            {
                // Flushes draws raylib has batched so far, so that they land in the framebuffer
                // they were meant for.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(shadowFbo);
                Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
                Rlgl.EnableDepthTest();
                // Matches Cull=Off in ShaderText; the box faces are not all wound the same way
                // seen from outside, so culling would drop some of them.
                Rlgl.DisableBackfaceCulling();
                Rlgl.ClearScreenBuffers();
                Pass(caster, casterSkinned, lightViewProjection, false, frame);

                Rlgl.EnableFramebuffer(target.Id);
                Rlgl.Viewport(0, 0, SceneBench.Width, SceneBench.Height);
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                Pass(lit, litSkinned, viewProjection, true, frame);
                // Puts back the state raylib's 2D drawing relies on before the copy to the window:
                // no bound array or program, texture slot 0 instead of the slot 1 left by Use, no
                // depth test, and culling on.
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableFramebuffer();
                Rlgl.DisableDepthTest();
                Rlgl.EnableBackfaceCulling();

                Raylib.BeginDrawing();
                // The negative height flips the image, since a render texture is stored bottom row
                // first.
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, SceneBench.Width, -SceneBench.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }

            frame = Frame;
            release = () =>
            {
                Raylib.UnloadRenderTexture(target);
                Rlgl.UnloadFramebuffer(shadowFbo);
                Rlgl.UnloadTexture(shadowMap);
            };
        }
    }

    /// <summary>Milliseconds of <paramref name="count"/> frames from frame index <paramref name="first"/>.</summary>
    public double Time(int first, int count)
    {
        // Returns the total for the run, not a mean; the caller divides by count.
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            frame(first + i);
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => release();

    /// <summary>
    /// Makes p current for the Draw calls that follow. The depth pass stops after that, as it needs
    /// neither colours nor the shadow map.
    /// </summary>
    private static void Use(Program p, bool shading, uint shadowMap, in Matrix4x4 worldToShadow, Vector3 toSun)
    {
        Rlgl.EnableShader(p.Id);
        if (!shading)
            return;
        var color = new System.Numerics.Vector4(0.8f, 0.7f, 0.6f, 1f);
        var light = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        var dir = new System.Numerics.Vector4(toSun.x, toSun.y, toSun.z, 0f);
        // The shader reads y as the depth bias and w as the shadow switch. The light's box is 120
        // units deep, so 0.05 / 120 is a bias of 0.05 world units.
        var shadow = new System.Numerics.Vector4(1f, 0.05f / 120f, 1f / ShadowSize, 1f);
        Rlgl.SetUniform(p.Color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.LightColor, &light, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.LightDir, &dir, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.ShadowParams, &shadow, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(p.WorldToShadow, N(worldToShadow));
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowMap);
        // A sampler uniform takes the number of the texture slot, not the texture's id.
        var unit = 1;
        Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    private static void Draw(Program p, GpuMesh mesh, in Matrix4x4 viewProjection, in Matrix4x4 model)
    {
        Rlgl.SetUniformMatrix(p.Mvp, N(viewProjection * model));
        if (p.Model >= 0)
            Rlgl.SetUniformMatrix(p.Model, N(model));
        Rlgl.EnableVertexArray(mesh.Vao);
        // The null pointer means the indices come from the element buffer recorded in the vertex
        // array.
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
    }

    /// <summary>An engine matrix (column vectors, stored by rows) as raylib's bindings take one.</summary>
    private static NMatrix N(in Matrix4x4 m) => new(m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33);

    /// <summary>The vertex and fragment stages of a one-pass engine shader text, with "SKINNED" defined when asked.</summary>
    private static Program Compile(string shaderText, bool skinned)
    {
        // 8 and 10 are the lengths of the two markers including the line feed. Both markers must
        // be present, the vertex one first, and the text must use plain line feeds.
        var v = shaderText.IndexOf("#vertex\n", StringComparison.Ordinal) + 8;
        var f = shaderText.IndexOf("#fragment\n", StringComparison.Ordinal);
        // The define goes after the version line because GLSL requires #version to come first.
        string Stage(string s) => skinned ? s.Replace("#version 330\n", "#version 330\n#define SKINNED\n", StringComparison.Ordinal) : s;
        var vs = Stage(shaderText[v..f]);
        var fs = Stage(shaderText[(f + 10)..]);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when compilation fails, so an id of 0 is not the
        // only sign of failure.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a baseline shader did not compile");
        int Loc(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
                return Rlgl.GetLocationUniform(shader.Id, (sbyte*)b);
        }
        return new Program
        {
            Id = shader.Id, Mvp = Loc("u_mvp"), Model = Loc("u_model"), Bones = Loc("u_bones"), Color = Loc("_Color"),
            LightColor = Loc("_LightColor0"), LightDir = Loc("_WorldSpaceLightPos0"), ShadowMap = Loc("u_shadowMap"),
            WorldToShadow = Loc("u_worldToShadow"), ShadowParams = Loc("u_shadowParams"),
        };
    }

    private static (float[] Positions, float[] Normals, float[] BoneIndices, float[] Weights, ushort[] Indices) Mesh(TarnEngine.Mesh m)
    {
        var n = m.vertexCount;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var indices = new float[n * 4];
        var weights = new float[n * 4];
        var vs = m.vertices;
        var ns = m.normals;
        var bw = m.boneWeights;
        for (var i = 0; i < n; i++)
        {
            (positions[i * 3], positions[(i * 3) + 1], positions[(i * 3) + 2]) = (vs[i].x, vs[i].y, vs[i].z);
            (normals[i * 3], normals[(i * 3) + 1], normals[(i * 3) + 2]) = (ns[i].x, ns[i].y, ns[i].z);
            // Meshes without one weight entry per vertex keep zeros here, which the programs built
            // without SKINNED do not read.
            if (bw.Length == n)
            {
                (indices[i * 4], indices[(i * 4) + 1], indices[(i * 4) + 2], indices[(i * 4) + 3]) = (bw[i].boneIndex0, bw[i].boneIndex1, bw[i].boneIndex2, bw[i].boneIndex3);
                (weights[i * 4], weights[(i * 4) + 1], weights[(i * 4) + 2], weights[(i * 4) + 3]) = (bw[i].weight0, bw[i].weight1, bw[i].weight2, bw[i].weight3);
            }
        }
        var tris = m.triangles;
        var idx = new ushort[tris.Length];
        // Indices are narrowed to 16 bits, so a mesh must stay within 65,536 vertices; the chain
        // has 40 * 24 = 960.
        for (var i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
        return (positions, normals, indices, weights, idx);
    }

    private static GpuMesh Upload((float[] Positions, float[] Normals, float[] BoneIndices, float[] Weights, ushort[] Indices) m)
    {
        // The vertex array records the attribute layout and the index buffer, so it has to be
        // bound before either is set up and released only after both.
        var gpu = new GpuMesh { Vao = Rlgl.LoadVertexArray(), IndexCount = m.Indices.Length };
        Rlgl.EnableVertexArray(gpu.Vao);
        void Attribute(uint location, float[] data, int size)
        {
            fixed (float* p = data)
                Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
            // Describes the buffer that LoadVertexBuffer has just left bound, so it must follow
            // that call directly. The locations passed in are those in ShaderText's layout
            // qualifiers.
            Rlgl.SetVertexAttribute(location, size, FloatType, false, 0, 0);
            Rlgl.EnableVertexAttribute(location);
        }
        Attribute(0, m.Positions, 3);
        Attribute(3, m.Normals, 3);
        Attribute(6, m.BoneIndices, 4);
        Attribute(7, m.Weights, 4);
        fixed (ushort* p = m.Indices)
            Rlgl.LoadVertexBufferElement(p, m.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return gpu;
    }
}
