/*
 * Checks three components that move texture offsets over time. Scroller puts one on an inactive
 * quad, configures it and then activates it; the tests step frames of 1/60 second and compare the
 * offset with the expected movement. UVScroll and UVScroller are read through the renderer's own
 * material, UVAnimation through the shared one.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.Fx;

public sealed class TextureOffsetTests : IDisposable
{
    private const string ShaderText = """
        // shader: Test/Scroll
        // properties: _MainTex=Texture _Cutout=Texture
        // pass: Base
        #vertex
        void main() {}
        #fragment
        void main() {}
        """;

    private readonly FxHost host = new();
    private readonly Material shared = new(Shader.Parse(ShaderText, "Test/Scroll"));

    public void Dispose()
    {
        // The pause test sets this static value to 0, so it is put back before another test runs.
        Time.timeScale = 1f;
        host.Dispose();
    }

    private T Scroller<T>(Action<T> set, Material? material = null) where T : ScriptBehaviour
    {
        var go = new SceneObject("Quad");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? shared;
        var c = go.AddComponent<T>();
        set(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The first play gives 0.1 + 0.5 * 1 second = 0.6. The second TurnOn goes back to the start
    /// offset instead of adding to 0.6: 0.1 + 0.5 * 0.5 = 0.35.
    /// </summary>
    [Fact]
    public void UVScroll_moves_its_own_copy_from_the_start_offset_on_every_play()
    {
        var s = Scroller<UVScroll>(c => { c.maintexSpeed = new Vector2(0.5f, 0); c.maintexOffset = new Vector2(0.1f, 0); });
        var own = s.GetComponent<MeshRenderer>()!.material!;
        Assert.NotSame(shared, own);
        host.Seconds(1f);
        Assert.Equal(Vector2.zero, own.mainTextureOffset); // off until played
        s.TurnOn();
        host.Step(60);
        Assert.Equal(0.6f, own.mainTextureOffset.x, 3);
        Assert.Equal(Vector2.zero, shared.mainTextureOffset);
        s.TurnOn();
        host.Step(30);
        Assert.Equal(0.35f, own.mainTextureOffset.x, 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void UVScroll_with_ignoreTimescale_keeps_scrolling_while_the_game_is_paused(bool ignore, bool moves)
    {
        var s = Scroller<UVScroll>(c => { c.maintexSpeed = new Vector2(1, 0); c.ignoreTimescale = ignore; });
        s.TurnOn();
        Time.timeScale = 0f;
        host.Step(30);
        // 30 frames at speed 1 give about 0.5 on unscaled time, above the 0.4 limit, and 0 on
        // scaled time.
        Assert.Equal(moves, s.GetComponent<MeshRenderer>()!.material!.mainTextureOffset.x > 0.4f);
    }

    /// <summary>
    /// With play off the offset stays at 0.2. Enabling again starts the movement: 0.2 + 1 * 0.5 =
    /// 0.7 on the main texture and 2 * 0.5 = 1 on _Cutout. The last disable returns timeWentX to
    /// 0.2.
    /// </summary>
    [Fact]
    public void UVScroller_restarts_from_its_template_offsets_and_plays_after_a_disable()
    {
        var s = Scroller<UVScroller>(c => { c.speedX = 1f; c.timeWentX = 0.2f; c.speedX2 = 2f; c.play = false; });
        var own = s.GetComponent<MeshRenderer>()!.material!;
        host.Step(30);
        Assert.Equal(0.2f, own.mainTextureOffset.x, 3);
        s.sceneObject.SetActive(false);
        s.sceneObject.SetActive(true);
        host.Step(30);
        Assert.Equal(0.7f, own.mainTextureOffset.x, 2);
        Assert.Equal(1f, own.GetTextureOffset("_Cutout").x, 2);
        s.sceneObject.SetActive(false);
        Assert.Equal(0.2f, s.timeWentX, 3);
    }

    [Fact]
    public void UVAnimation_moves_the_shared_material_and_puts_its_offset_back()
    {
        shared.mainTextureOffset = new Vector2(0.3f, 0);
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        var a = Scroller<UVAnimation>(c => { c.allowCurve = true; c.curveX = curve; c.curveY = curve; });
        host.Step(30);
        Assert.Equal(0.5f, shared.mainTextureOffset.x, 1);
        // The material is shared, so a moved offset would stay on every renderer using it; the
        // disable must restore the earlier 0.3.
        a.sceneObject.SetActive(false);
        Assert.Equal(0.3f, shared.mainTextureOffset.x, 4);
        a.sceneObject.SetActive(true);
        host.Step(6);
        Assert.InRange(shared.mainTextureOffset.x, 0f, 0.2f); // the curve time starts again
    }
}
