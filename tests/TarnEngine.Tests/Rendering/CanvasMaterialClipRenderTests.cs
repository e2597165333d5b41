/*
 * Checks that a RectMask clips a child drawn with a custom shader, and that the clip does not
 * carry over to a graphic drawn afterwards. The canvas holds a masked green image and, later in
 * order, an unmasked blue one using the same shader. One engine step draws the frame to the
 * window, which is then copied into a texture and sampled at points whose colours tell the cases
 * apart.
 */
using Tarn.Tests.Shared;
using TarnEngine.Rendering;
using TarnEngine.Tests.Desktop;
using TarnEngine.UI;

namespace TarnEngine.Tests.Rendering;

/// <summary>Rect masks over canvas graphics that draw through a shader of their own, read back from the frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasMaterialClipRenderTests(WindowFixture window)
{
    /// <summary>
    /// Neither stage reads a mask or discards a fragment, so any clipping seen in the frame has to
    /// come from outside the shader.
    /// </summary>
    private static Shader VertexColour() =>
        Shader.Parse("""
            // shader: T/VertexColour
            // pass: P
            // state: ZTest=Always ZWrite=Off Cull=Off
            #vertex
            #version 330
            layout(location = 0) in vec3 a_position;
            layout(location = 2) in vec4 a_color;
            uniform mat4 u_mvp;
            out vec4 v_color;
            void main() { v_color = a_color; gl_Position = u_mvp * vec4(a_position, 1.0); }
            #fragment
            #version 330
            in vec4 v_color;
            out vec4 fragColor;
            void main() { fragColor = vec4(v_color.rgb, 1.0); }
            """, "T/VertexColour");

    [WindowFact]
    public void A_rect_mask_clips_its_children_that_draw_through_their_own_shader_and_lets_later_graphics_be()
    {
        var engine = Engine.Start(window.Host);
        try
        {
            var material = new Material(VertexColour());
            var canvas = UIScene.Canvas("canvas", raycaster: false);
            // A mask over x 10..40, y 10..40; its child covers x 0..60, y 0..60.
            var mask = UIScene.Add<RectMask>("mask", canvas.transform, new Rect(10, 10, 30, 30));
            // The rect is relative to the mask: -10 from the mask's corner at 10 puts the child's
            // corner at 0.
            var child = UIScene.Add<Image>("clipped", mask.transform, new Rect(-10, -10, 60, 60));
            child.color = Color.green;
            child.material = material;
            // Drawn after the masked batch, unmasked, through the same shader.
            var after = UIScene.Add<Image>("after", canvas.transform, new Rect(70, 0, 20, 60));
            after.color = Color.blue;
            // A second material over the same shader, so the two graphics share the shader but not
            // the material.
            after.material = new Material(material);

            engine.Step();

            var frame = new Texture2D(WindowFixture.Width, WindowFixture.Height);
            // With no active render texture, ReadPixels takes its pixels from the window's frame.
            RenderTexture.active = null;
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            // The three black points lie within the child's 0 to 60 square, so black there means
            // clipped, not uncovered. The blue point at y 50 is above the mask's top edge at 40,
            // so a clip left on would remove it.
            var cases = new (int x, int y, Color32 expected, string what)[]
            {
                (25, 25, new Color32(0, 255, 0, 255), "inside the mask"),
                (5, 25, new Color32(0, 0, 0, 255), "the child left of the mask"),
                (25, 50, new Color32(0, 0, 0, 255), "the child above the mask"),
                (45, 5, new Color32(0, 0, 0, 255), "the child right of and below the mask"),
                (80, 50, new Color32(0, 0, 255, 255), "a later graphic outside the mask draws whole"),
            };
            foreach (var (x, y, expected, what) in cases)
                LightingRenderTests.AssertColor(expected, frame.GetPixel32(x, y), what, 3);
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
