/*
 * Draws one reflection on a real GPU and reads back its pixels, to pin where a sibling of the
 * plane lands. The test builds a green plane and a red box under one group, calls RenderReflection
 * with no buffer of its own, then steps the engine once so that the camera runs the recorded
 * commands. It then reads the reflection texture and samples it at points projected through the
 * same camera. Engine and world are global to the run, so they are torn down in a finally block.
 */
using Client.Tests.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The command-buffer reflection drawn on the GPU: the siblings seen turned over the plane.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class ReflectionCommandBufferPixelTests(DemoWindowFixture window)
{
    /// <summary>
    /// Flat colour with no lighting or texture, so a pixel is exactly the material's _Color or the
    /// clear value. Cull=Off keeps the quads visible whichever way they face after the turn.
    /// </summary>
    private const string CatchShader = """
        // shader: Test/TurnedOver
        // state: ZTest=LEqual ZWrite=On Cull=Off
        // pass: P
        #vertex
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 tarn_MatrixVP;
        uniform mat4 u_model;
        void main() { gl_Position = tarn_MatrixVP * u_model * vec4(a_position, 1.0); }
        #fragment
        #version 330
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    [WindowFact]
    public void Siblings_show_turned_half_round_the_plane_and_the_plane_itself_is_left_out()
    {
        var world = ClientWorld.Create();
        var engine = Engine.Start(window.Host);
        try
        {
            GameQualitySettings.SetGameQuality(3);
            var shader = Shader.Parse(CatchShader, "turned");
            // Makes a new material per call, so the plane's green and the box's red do not
            // overwrite each other.
            Material Flat(Color c)
            {
                var m = new Material(shader);
                m.SetColor("_Color", c);
                return m;
            }
            var group = new SceneObject("Group");
            var planeObject = new SceneObject("Plane");
            planeObject.transform.SetParent(group.transform, false);
            planeObject.AddComponent<MeshFilter>().sharedMesh = new Mesh
            {
                vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)],
                triangles = [0, 1, 2, 2, 3, 0],
            };
            var planeMaterial = Flat(Color.green);
            planeObject.AddComponent<MeshRenderer>().sharedMaterial = planeMaterial;
            var plane = planeObject.AddComponent<ReflectivePlaneHelper>();
            var box = new SceneObject("Box");
            box.transform.SetParent(group.transform, false);
            box.transform.position = new Vector3(1f, 1f, 0f);
            box.AddComponent<MeshFilter>().sharedMesh = new Mesh
            {
                vertices = [new(-0.3f, -0.3f, 0f), new(-0.3f, 0.3f, 0f), new(0.3f, 0.3f, 0f), new(0.3f, -0.3f, 0f)],
                triangles = [0, 1, 2, 2, 3, 0],
            };
            box.AddComponent<MeshRenderer>().sharedMaterial = Flat(Color.red);

            // A square target keeps the camera's aspect equal to that of the 32 by 32 read-back,
            // so viewport positions map straight to pixels.
            var target = new RenderTexture(64, 64, 24);
            var cam = new SceneObject("Main").AddComponent<Camera>();
            cam.targetTexture = target;
            cam.transform.position = new Vector3(0f, 2f, -4f);
            cam.transform.rotation = Quaternion.Euler(20f, 0f, 0f);
            cam.clearFlags = CameraClearFlags.SolidColor;

            plane.RenderReflection(cam, null);
            // RenderReflection just records commands; the texture has no picture until this frame
            // renders the camera.
            engine.Step();
            var rt = plane.ReflectionOf(cam)!.rt!;
            Assert.Equal(32, rt.width);
            var pixels = new Texture2D(32, 32);
            var previous = RenderTexture.active;
            // ReadPixels reads from the active render texture, so the reflection must be active
            // for the copy, and the former one is put back after it.
            RenderTexture.active = rt;
            pixels.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
            RenderTexture.active = previous;

            // The half turn about the camera's line on the plane (raised by the clip offset) takes (x, y, z) to (-x, 0.1 - y, z).
            Color32 At(Vector3 world)
            {
                var v = cam.WorldToViewportPoint(world);
                return pixels.GetPixel32((int)(v.x * 32f), (int)(v.y * 32f));
            }
            // The box centre (1, 1, 0) turns to (-1, 0.1 - 1, 0) = (-1, -0.9, 0).
            Assert.Equal(new Color32(255, 0, 0, 255), At(new Vector3(-1f, -0.9f, 0f)));
            // A plain mirror image would keep x and land here, so an empty pixel tells a half turn
            // from a mirroring.
            Assert.Equal(new Color32(0, 0, 0, 0), At(new Vector3(1f, -0.9f, 0f)));
            Assert.Equal(new Color32(0, 0, 0, 0), At(new Vector3(1f, 1f, 0f)));
            // A plane point (0, 0, 2) would turn to (0, 0.1, 2); green here would mean the plane
            // had been drawn into its own reflection.
            Assert.Equal(new Color32(0, 0, 0, 0), At(new Vector3(0f, 0.1f, 2f)));
            Assert.Same(rt, planeMaterial.GetTexture("_MainTex"));
            target.Release();
        }
        finally
        {
            engine.Shutdown();
            world.Dispose();
        }
    }
}
