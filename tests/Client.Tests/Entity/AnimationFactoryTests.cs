/*
 * Checks how AnimationFactory loads animation clips, answers the callbacks waiting for them,
 * counts its references and swaps clips on an animator. Its loaders sit in a static dictionary
 * that outlives a test, so Dispose releases them before the content they came from goes away.
 * Asynchronous loads advance only while the test steps the environment.
 */
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;

namespace Tarn.Client.Tests.Entity;

public sealed class AnimationFactoryTests : IDisposable
{
    private readonly ModelContent content = new();

    public void Dispose()
    {
        AnimationFactory.ReleaseRuntimeAnimation();
        content.Dispose();
    }

    [Fact]
    public void Requests_waiting_on_one_load_are_each_answered_once_in_order()
    {
        var calls = new List<string>();
        AnimationFactory.GetAnimationClip(ModelContent.Clips, "wave", LoaderMode.Async, c => calls.Add("a " + c.name));
        AnimationFactory.GetAnimationClip(ModelContent.Clips, "wave", LoaderMode.Async, c => calls.Add("b " + c.name));
        // The bundle has no clip of this name, so this callback is expected to stay silent while
        // the two before it are answered.
        AnimationFactory.GetAnimationClip(ModelContent.Clips, "nothing", LoaderMode.Async, c => calls.Add("c " + c.name));
        content.Env.StepUntil(() => AnimationFactory.animLoaderDict[ModelContent.Clips].IsCompleted);
        // Extra frames after completion, to catch a callback that fires twice or late.
        content.Env.Step(3);
        Assert.Equal(["a wave", "b wave"], calls);

        AnimationFactory.GetAnimationClip(ModelContent.Clips, "wave", LoaderMode.Async, c => calls.Add("d " + c.name));
        // No step in between: once the clips are loaded, even an asynchronous request is answered
        // inside the call.
        Assert.Equal("d wave", calls[^1]);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Urls_differing_in_case_hold_two_references_that_release_gives_back()
    {
        AnimationFactory.GetAnimationClip(ModelContent.Clips, "wave", LoaderMode.Sync, null);
        AnimationFactory.GetAnimationClip(ModelContent.Clips.ToUpperInvariant(), "wave", LoaderMode.Sync, null);
        // The dictionary keys on the URL as written, giving two entries, but both share one
        // loader, which therefore counts two references.
        Assert.Equal(2, AnimationFactory.animLoaderDict.Count);
        var loader = AnimationFactory.animLoaderDict[ModelContent.Clips];
        Assert.Equal(2, loader.RefCount);

        AnimationFactory.ReleaseRuntimeAnimation();
        Assert.Empty(AnimationFactory.animLoaderDict);
        Assert.Equal(0, loader.RefCount);
    }

    [Fact]
    public void Releasing_while_the_last_reference_loads_drops_the_waiting_request()
    {
        int calls = 0;
        AnimationFactory.GetAnimationClip(ModelContent.Clips, "wave", LoaderMode.Async, _ => calls++);
        // Released before any frame has run, so the load cannot have answered yet; the 30 frames
        // afterwards would expose a late callback.
        AnimationFactory.ReleaseRuntimeAnimation();
        content.Env.Step(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_replaced_clip_shows_through_the_override_controller_also_on_an_inactive_object()
    {
        int id = ModelContent.CreateHero();
        var model = ModelFactory.GetModelObject(id)!;
        var animator = model.GetComponent<Animator>()!;
        model.SetActive(false);
        int changed = 0;

        AnimationFactory.ChangeAnimation(animator, "idle", ModelContent.Clips, "wave", LoaderMode.Sync, () => changed++);

        Assert.Equal(1, changed);
        // The animator's controller is wrapped in an override controller, indexed by the name of
        // the clip that was replaced.
        var overrides = Assert.IsType<AnimatorOverrideController>(animator.runtimeAnimatorController);
        Assert.Equal("wave", overrides["idle"]!.name);

        // Neither a missing clip nor a destroyed animator calls back, so the count stays at 1.
        // DestroyImmediate makes the animator dead by the next line, without a frame.
        AnimationFactory.ChangeAnimation(animator, "idle", ModelContent.Clips, "missing", LoaderMode.Sync, () => changed++);
        TarnEngine.Object.DestroyImmediate(model);
        AnimationFactory.ChangeAnimation(animator, "walk", ModelContent.Clips, "wave", LoaderMode.Sync, () => changed++);
        Assert.Equal(1, changed);
    }
}
