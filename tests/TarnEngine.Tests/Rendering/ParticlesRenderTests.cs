/*
 * Draws one particle and one line with the shipped effect shaders and checks their colour, place
 * and extent by reading pixels back. The scene is stepped once from the front and once from the
 * side, with the particle expected to look the same from both. The engine is started by the test
 * itself and shut down in a finally block, so a failed check does not leave it running.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Assets;
using TarnEngine.Tests.Desktop;

namespace TarnEngine.Tests.Rendering;

/// <summary>Particles and lines drawn with the content's effect shaders into a small target, read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticlesRenderTests(WindowFixture window)
{
    private const int Size = 64;

    private static Shader Content(string file) =>
        Shader.Parse(File.ReadAllText(Fixtures.RepositoryFile("content/shaders/" + file)), file);

    /// <summary>
    /// Allows a difference of 8 per channel, enough for blending and rounding but far too little to
    /// confuse green, red and black.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string what) => Pixels.AssertNear(expected, actual, what, 8);

    private static Material Tinted(Shader shader)
    {
        var m = new Material(shader);
        m.SetColor("_TintColor", Color.white);
        return m;
    }

    [WindowFact]
    public void A_billboard_faces_the_camera_and_a_line_draws_its_width_with_its_colour()
    {
        var engine = Engine.Start(window.Host);
        try
        {
            var rt = new RenderTexture(Size, Size, 24) { name = "fx" };
            var camera = RenderScene.Camera("camera", 0f, rt);

            var fx = new SceneObject("fx");
            fx.transform.position = new Vector3(-1f, 0f, 0f);
            var ps = fx.AddComponent<ParticleSystem>();
            // No continuous emission, no speed and an emission box of zero size: the single
            // particle from Emit(1) appears exactly at the object's position and stays there.
            ps.rateOverTime = 0f;
            ps.startSpeed = 0f;
            ps.startSize = 1f;
            ps.startColor = Color.green;
            ps.shapeType = ParticleSystemShapeType.Box;
            ps.shapeBoxSize = Vector3.zero;
            fx.AddComponent<ParticleSystemRenderer>().sharedMaterial = Tinted(Content("particle.shader"));
            ps.Emit(1);

            var link = new SceneObject("link");
            var line = link.AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(0.5f, -2f, 0f), new Vector3(0.5f, 2f, 0f)]);
            // Centred on x = 0.5, the line covers 0.25 to 0.75, while the unit-sized particle at x
            // = -1 covers -1.5 to -0.5. The gap read below lies between those edges.
            line.widthMultiplier = 0.5f;
            line.colorGradient = [Color.red];
            line.sharedMaterial = Tinted(Content("ribbon.shader"));

            engine.Step();
            // The view is about 4.6 units across at the quad's distance (60 degrees), so a unit is ~14 pixels.
            Near(new Color32(0, 255, 0, 255), Pixels.Read(rt, 18, 32), "the particle left of centre");
            Near(new Color32(255, 0, 0, 255), Pixels.Read(rt, 39, 20), "the line right of centre");
            Near(new Color32(0, 0, 0, 255), Pixels.Read(rt, 28, 32), "the gap between them");
            Near(new Color32(0, 0, 0, 255), Pixels.Read(rt, 18, 50), "above the particle");

            // Turned side-on the camera still sees the billboard whole.
            camera.transform.position = new Vector3(4f, 0f, 0f);
            // A yaw of -90 degrees turns the view to -x, back towards the origin. A quad fixed in
            // the xy plane would be edge-on from here and leave the centre black.
            camera.transform.rotation = Quaternion.Euler(0f, -90f, 0f);
            // The line stands at x = 0.5, between the camera and the particle, and would cover the
            // centre pixel.
            line.enabled = false;
            fx.transform.position = Vector3.zero;
            engine.Step();
            Near(new Color32(0, 255, 0, 255), Pixels.Read(rt, 32, 32), "the particle seen from the side");
            rt.Release();
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
