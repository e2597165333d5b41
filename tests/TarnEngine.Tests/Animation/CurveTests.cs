/*
 * Checks curve evaluation against values worked out by hand, then the loading of a curve from a
 * template. The numeric tests build curves directly, while the last test parses JSON, instantiates
 * the result twice and reads the curve from each CurveHolder.
 */
using System.Text;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Animation;

public sealed class CurveTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    // 0 at t = 0 rising with slope 2, 1 at t = 1 arriving flat: h(t) = 2t - t^2.
    private static AnimationCurve Hermite(WrapMode wrap = WrapMode.ClampForever) =>
        new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f)) { preWrapMode = wrap, postWrapMode = wrap };

    /// <summary>
    /// The wrap mode first maps the time into 0 to 1, then h applies: Loop takes 2.5 and -0.5 both
    /// to 0.5, giving 1 - 0.25 = 0.75, and PingPong runs backwards from 1, taking 1.75 to 0.25,
    /// giving 0.4375.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.ClampForever, 0.5f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 0.25f, 0.4375f)]
    [InlineData(WrapMode.ClampForever, 3f, 1f)]
    [InlineData(WrapMode.ClampForever, -1f, 0f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.75f)]
    [InlineData(WrapMode.Loop, -0.5f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.5f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.75f, 0.4375f)]
    public void A_curve_evaluates_its_hermite_segments_under_its_wrap_modes(WrapMode wrap, float time, float expected) =>
        Assert.Equal(expected, Hermite(wrap).Evaluate(time), 5);

    [Fact]
    public void A_stepped_key_holds_its_value_to_the_next_key()
    {
        // The infinite tangents on both sides of the segment mark it as stepped: 3 holds until
        // just before t = 1, and the next key's 7 applies exactly there.
        var curve = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f, float.PositiveInfinity, 0f));
        Assert.Equal(3f, curve.Evaluate(0.99f));
        Assert.Equal(7f, curve.Evaluate(1f));
    }

    [Fact]
    public void A_template_sets_a_curve_with_keys_and_wrap_modes_and_clones_get_their_own_copy()
    {
        const string Json = """
            {"name": "rain", "components": [{"type": "TarnEngine.Tests.Animation.CurveHolder",
              "curve": {"keys": [[0, 0, 2, 2], [1, 1, 0, 0]], "postWrapMode": "Loop"}}]}
            """;
        var template = TemplateFile.LoadTemplate("fx/rain.prefab.json", Encoding.UTF8.GetBytes(Json), (_, _) => null);
        var holder = Object.Instantiate(template).GetComponent<CurveHolder>()!;
        Assert.Equal(0.75f, holder.curve!.Evaluate(2.5f), 5);

        var other = Object.Instantiate(template).GetComponent<CurveHolder>()!;
        // A third key on one clone must leave the other at two, which fails if the clones share a
        // curve.
        other.curve!.AddKey(2f, 5f);
        Assert.Equal(2, holder.curve.length);

        // A key with three numbers is refused, and the message must give both the asset and the
        // path to the curve.
        var e = Assert.Throws<TemplateException>(() => TemplateFile.LoadTemplate("fx/bad.prefab.json",
            Encoding.UTF8.GetBytes(Json.Replace("[1, 1, 0, 0]", "[1, 1, 0]", StringComparison.Ordinal)), (_, _) => null));
        Assert.Contains("fx/bad.prefab.json: $.components[0].curve", e.Message, StringComparison.Ordinal);
    }
}
