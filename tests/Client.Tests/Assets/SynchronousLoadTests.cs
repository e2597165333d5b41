/*
 * Checks that a synchronous load either completes inside the call or fails there. The two loaders
 * at the end drive the cases: NestingLoader yields a nested enumerator, which for a "waits/" url
 * requests a WaitingLoader that needs one more frame. Other urls finish without waiting, which
 * shows that nested steps run inline. The urls therefore choose the path taken.
 */
using System.Collections;
using Quarnel;
using TarnEngine;

namespace Tarn.Client.Tests.Assets;

public sealed class SynchronousLoadTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public SynchronousLoadTests()
    {
        env.AddBundle("ui/logo.png.k", [], ("ui/logo.png", LoaderEnvironment.Png(2, 2)));
        env.AddBundle("ui/icon.png.k", [], ("ui/icon.png", LoaderEnvironment.Png(2, 2)));
        env.WriteManifest();
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_nested_load_that_would_wait_fails_the_synchronous_load_naming_that_loader_and_its_asset()
    {
        var calls = new List<bool>();
        // The inner loader yields for a frame that a synchronous call can't give it. The request
        // throws, and the outer callback still runs once with false.
        var error = Assert.Throws<InvalidOperationException>(() =>
            LoaderFactory.Instance.GetLoader<NestingLoader>("waits/a", LoaderMode.Sync, (ok, l) => calls.Add(ok), true));
        Assert.Contains("WaitingLoader", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"waits/a.inner\"", error.Message, StringComparison.Ordinal);
        Assert.Equal([false], calls);

        // Neither loader stays pending in the pool: later requests get them completed and failed.
        var outer = LoaderFactory.Instance.GetLoader<NestingLoader>("waits/a", LoaderMode.Sync, null, true);
        // The inner url is the outer one plus ".inner", as NestingLoader builds it.
        var inner = LoaderFactory.Instance.GetLoader<WaitingLoader>("waits/a.inner", LoaderMode.Sync, null, true);
        Assert.True(outer.IsCompleted && outer.IsError);
        Assert.True(inner.IsCompleted && inner.IsError);
    }

    [Fact]
    public void Synchronous_loads_finish_inside_the_call_without_the_routine_host_and_run_nested_steps_inline()
    {
        // Switching off the object that hosts the routines proves that the synchronous loads below
        // don't depend on it.
        env.Module.sceneObject.SetActive(false);

        var file = LoaderFactory.LoadFile("ui/logo.png", LoaderMode.Sync, null);
        Assert.True(file.IsCompleted);
        Assert.IsType<Texture2D>(file.Asset);

        var nesting = LoaderFactory.Instance.GetLoader<NestingLoader>("immediate/b", LoaderMode.Sync, null, true);
        Assert.True(nesting.IsCompleted);
        Assert.Equal("immediate/b done", nesting.ResultObject);

        // An asynchronous load needs the pool's routine host, which is inactive.
        var pending = LoaderFactory.LoadFile("ui/icon.png", LoaderMode.Async, null);
        env.Step(3);
        Assert.False(pending.IsCompleted);
        Assert.Contains(env.Errors, e => e.Contains("inactive", StringComparison.Ordinal));
    }

    /// <summary>Through a nested step, loads a <see cref="WaitingLoader"/> in its own mode when its url starts with "waits/".</summary>
    private sealed class NestingLoader : LoaderBase
    {
        protected override IEnumerator CoLoad()
        {
            // The load goes on to OnFinish when the nested enumerator has ended, so the
            // synchronous path has to run that enumerator too.
            yield return Inner();
            OnFinish(Url + " done");
        }

        private IEnumerator Inner()
        {
            if (!Url.StartsWith("waits/", StringComparison.Ordinal))
                yield break;
            // Passing on its own mode makes the inner load synchronous whenever the outer one is.
            var inner = factory!.GetLoader<WaitingLoader>(Url + ".inner", mode, null, true);
            while (!inner.IsCompleted)
                yield return null;
        }
    }

    private sealed class WaitingLoader : LoaderBase
    {
        protected override IEnumerator CoLoad()
        {
            // A single frame of waiting is enough to make a synchronous load fail, so OnFinish
            // isn't reached in that mode.
            yield return null;
            OnFinish("late");
        }
    }
}
