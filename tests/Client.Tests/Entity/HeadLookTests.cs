/*
 * Tests the head turn at two levels: the single-frame step of HeadLook.TurnHead, and the component
 * running on a loaded hero until it switches itself off.
 */
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class HeadLookTests : IDisposable
{
    private readonly ModelContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The smaller limit wins. A gap of 90 allows 18 by the fifth, but 100 degrees a second over
    /// 1/60 second allows only about 1.67; a gap of 5 allows 1, which is below that.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 100f / 60f)]
    [InlineData(85f, 90f, 1f)]
    [InlineData(0f, -30f, -100f / 60f)]
    public void A_frame_turns_the_yaw_by_at_most_a_fifth_of_the_gap_and_the_speed_limit(float from, float to, float turned)
    {
        content.Env.Step();
        var result = HeadLook.TurnHead(Quaternion.Euler(10f, from, 20f), Quaternion.Euler(10f, to, 0f), 100f);
        Assert.Equal(0f, Mathf.DeltaAngle(from + turned, result.eulerAngles.y), 2);
        Assert.Equal(10f, result.eulerAngles.x, 2);
        // The starting roll of 20 is dropped at once, not eased like the yaw.
        Assert.Equal(0f, result.eulerAngles.z, 2);
    }

    [Fact]
    public void The_head_turns_to_its_target_in_the_ik_pass_and_switches_itself_off_once_back()
    {
        int id = ModelContent.CreateHero();
        var model = ModelFactory.GetModelObject(id)!;
        model.transform.SetParent(null, false);
        var target = new SceneObject("Target");
        target.transform.position = model.transform.position + new Vector3(5f, 1.8f, 0f);
        var look = model.AddComponent<HeadLook>();
        look.SetLookAt(target.transform);

        content.Env.Step(120);
        Assert.True(look.enabled);
        Assert.True(Quaternion.Angle(look.LookRotation, model.transform.rotation) > 45f);

        look.CancelLookAt();
        content.Env.Step();
        // Cancelling does not disable the component at once, because the head still has to turn
        // back.
        Assert.True(look.enabled);
        content.Env.StepUntil(() => !look.enabled, 300);
        Assert.Equal(Quaternion.identity, look.LookRotation);
    }
}
