/*
 * Checks the static EffectFactory: how it loads effect templates, pools their instances and
 * spreads quality and time scale changes over them. A request goes through a loader kept in
 * loaderDict under its path, then through a prefab pool in spawnPool, and yields an
 * EffectController or null. ReleaseEffect parks an instance for reuse, and the clean-up calls drop
 * pools together with their loaders. Asynchronous loads advance only while the host steps, so the
 * tests can act between a request and its answer; each waiting callback must be answered exactly
 * once, with null if the load fails or is dropped.
 */
using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Fx;

/// <summary>
/// Factory, quality and time scale are process-wide statics, so the class joins a collection, whose
/// tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class EffectFactoryTests : IDisposable
{
    private const string Hit = "fx/hit.prefab";
    private const string Aura = "fx/aura.prefab";
    private readonly FxHost host = new((Hit, EffectTemplates.Burst(1f)), (Aura, EffectTemplates.Aura));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Instances_come_out_at_the_origin_under_the_root_and_are_reused_after_release()
    {
        var first = EffectFactory.CreateEffectSync(Hit)!;
        Assert.True(first.sceneObject.activeSelf);
        Assert.Same(EffectFactory.Instance.effectPoolRoot!.transform, first.transform.parent);
        Assert.Equal(Hit, FxHost.PoolOf(Hit).prefab.name);

        var parent = new SceneObject("Holder");
        first.transform.SetParent(parent.transform, false);
        first.transform.position = new Vector3(3, 4, 5);
        // Releasing only deactivates the instance and leaves it under its holder. The return to
        // the pool root and to the origin is done by the next request that reuses it.
        EffectFactory.ReleaseEffect(first);
        Assert.False(first.sceneObject.activeSelf);
        Assert.Same(parent.transform, first.transform.parent);

        var again = EffectFactory.CreateEffectSync(Hit)!;
        Assert.Same(first, again);
        Assert.Equal(Vector3.zero, again.transform.position);
        Assert.Same(EffectFactory.Instance.effectPoolRoot!.transform, again.transform.parent);
        // The only pooled instance is in use again at this point, so another request has to build
        // a new one.
        Assert.NotSame(again, EffectFactory.CreateEffectSync(Hit));
        Assert.Null(EffectFactory.CreateEffectSync(""));
        Assert.Null(EffectFactory.CreateEffectSync("fx/missing.prefab"));
    }

    [Fact]
    public void Surplus_despawned_instances_are_culled_five_seconds_after_use_down_to_one()
    {
        var a = EffectFactory.CreateEffectSync(Hit)!;
        var b = EffectFactory.CreateEffectSync(Hit)!;
        var c = EffectFactory.CreateEffectSync(Hit)!;
        EffectFactory.ReleaseEffect(a);
        EffectFactory.ReleaseEffect(b);
        EffectFactory.ReleaseEffect(c);
        var pool = FxHost.PoolOf(Hit);
        // The checks stand on both sides of the five second limit, at 4.9 and 5.1 seconds. One
        // instance is kept back for quick reuse.
        host.Seconds(4.9f);
        Assert.Equal(3, pool.despawnedCount);
        host.Seconds(0.2f);
        Assert.Equal(1, pool.despawnedCount);
        // A destroyed engine object compares equal to null although the variable still refers to
        // it, so this counts the two culled instances.
        Assert.Equal(2, new[] { a, b, c }.Count(x => x == null));
    }

    [Fact]
    public void Async_requests_in_one_frame_share_one_load_and_each_gets_its_own_instance()
    {
        var got = new List<EffectController?>();
        EffectFactory.CreateEffectAsync(Hit, got.Add);
        EffectFactory.CreateEffectAsync(Hit, got.Add);
        // The second request joined the loader of the first, so the path has a single entry while
        // two callbacks wait on it.
        Assert.Single(EffectFactory.Instance.loaderDict);
        host.Env.StepUntil(() => got.Count == 2);
        Assert.NotNull(got[0]);
        Assert.NotNull(got[1]);
        Assert.NotSame(got[0], got[1]);

        // Pooled now: a callback is answered at once, and none loads or spawns nothing.
        EffectFactory.CreateEffectAsync(Hit, got.Add);
        Assert.Equal(3, got.Count);
        EffectFactory.CreateEffectAsync(Hit, null);
        // Two instances from the waiters and one from the immediate answer make 3; the request
        // without a callback adds none.
        Assert.Equal(3, FxHost.PoolOf(Hit).spawnedCount);
    }

    [Fact]
    public void An_async_load_without_callback_only_pools_the_template()
    {
        EffectFactory.CreateEffectAsync(Aura, null);
        // With no callback to wait for, the appearance of the pool is the sign that the load is
        // over.
        host.Env.StepUntil(() => EffectFactory.Instance.spawnPool!.HasPrefabPool(Aura));
        Assert.Equal(0, FxHost.PoolOf(Aura).spawnedCount);
    }

    [Fact]
    public void A_sync_load_that_replaces_a_pending_one_answers_its_waiters_with_nothing()
    {
        var got = new List<EffectController?>();
        EffectFactory.CreateEffectAsync(Hit, got.Add);
        // The loader is kept so that it can be compared by identity with the one that takes its
        // place.
        var pending = EffectFactory.Instance.loaderDict[Hit];
        Assert.False(pending.IsCompleted);

        var now = EffectFactory.CreateEffectSync(Hit);
        Assert.NotNull(now);
        // The waiter has its null by the time the synchronous call returns; no step lies between
        // them.
        Assert.Equal([null], got);
        Assert.NotSame(pending, EffectFactory.Instance.loaderDict[Hit]);
        // The steps give the replaced load time to finish, which would show up as a second answer
        // to the same waiter.
        host.Step(30);
        Assert.Single(got);
    }

    [Fact]
    public void A_failed_async_load_answers_every_waiter_and_the_next_request_loads_again()
    {
        const string broken = FxHost.Broken;
        var got = new List<EffectController?>();
        EffectFactory.CreateEffectAsync(broken, got.Add);
        EffectFactory.CreateEffectAsync(broken, got.Add);
        host.Env.StepUntil(() => got.Count == 2);
        Assert.Equal([null, null], got);
        var failed = EffectFactory.Instance.loaderDict[broken];
        Assert.True(failed.IsCompleted);

        // A failed loader is not reused: the new request takes it out of the dictionary and
        // disposes it, otherwise the path would stay broken for good.
        EffectFactory.CreateEffectAsync(broken, got.Add);
        // Accepts either no entry or a new loader under the path; only the old, failed one must be
        // gone.
        Assert.False(EffectFactory.Instance.loaderDict.TryGetValue(broken, out var kept) && ReferenceEquals(kept, failed));
        Assert.True(failed.IsReadyDisposed);
        host.Env.StepUntil(() => got.Count == 3);
        Assert.Null(got[2]);

        EffectFactory.CreateEffectAsync("fx/nowhere.prefab", got.Add);
        host.Env.StepUntil(() => got.Count == 4);
        Assert.Null(got[3]);
    }

    [Fact]
    public void A_clean_up_that_releases_a_pending_load_answers_its_waiters()
    {
        var got = new List<EffectController?>();
        EffectFactory.CreateEffectAsync(Hit, got.Add);
        EffectFactory.CleanAllEffect();
        Assert.Equal([null], got);
        Assert.Empty(EffectFactory.Instance.loaderDict);
    }

    [Fact]
    public void Cleaning_despawned_effects_keeps_pools_in_use_and_drops_the_rest_with_their_loaders()
    {
        var hit = EffectFactory.CreateEffectSync(Hit)!;
        var aura = EffectFactory.CreateEffectSync(Aura)!;
        // Aura now has no instance in use while Hit still has one, and that decides which pool
        // survives the clean-up.
        EffectFactory.ReleaseEffect(aura);
        EffectFactory.CleanDespawnedEffect();
        var pool = EffectFactory.Instance.spawnPool!;
        Assert.True(pool.HasPrefabPool(Hit));
        Assert.False(pool.HasPrefabPool(Aura));
        Assert.Equal([Hit], EffectFactory.Instance.loaderDict.Keys);
        // Destroyed objects go away at the end of a frame, so a step is needed before the
        // comparison with null.
        host.Step();
        Assert.True(aura == null);

        EffectFactory.CleanAllEffect();
        host.Step();
        Assert.True(hit == null);
        Assert.Empty(pool.pools);
    }

    [Fact]
    public void A_quality_change_reaches_pooled_instances_also_with_a_forced_level()
    {
        GameQualitySettings.SetGameQuality(1);
        var spawned = EffectFactory.CreateEffectSync(Hit)!;
        var parked = EffectFactory.CreateEffectSync(Hit)!;
        EffectFactory.ReleaseEffect(parked);
        spawned.SetForceQualityLevel(4);
        // The change reaches the active and the parked instance alike, and it replaces the forced
        // 4 on the first one as well.
        GameQualitySettings.SetGameQuality(3);
        Assert.Equal(3, spawned.qualityLevel);
        Assert.Equal(3, parked.qualityLevel);
        // The quality level is static and outlives the test, so it is not left at 3.
        GameQualitySettings.SetGameQuality(2);
    }

    [Fact]
    public void Lengths_follow_the_global_time_scale_from_their_own_length_and_come_back_on_despawn()
    {
        var con = EffectFactory.CreateEffectSync(Hit)!;
        Assert.Equal(1f, con.length, 4);
        EffectFactory.ScaleEffect(0.5f);
        EffectFactory.AddEffectInScaleDict(con);
        // Adding the same effect twice is harmless to its length, because it keeps a single entry.
        EffectFactory.AddEffectInScaleDict(con);
        Assert.Single(EffectFactory.scaleEffectDict);
        Assert.Equal(2f, con.length, 4);

        // The new length is worked out from the effect's own 1 second: 1 / 0.25 = 4. Starting from
        // the current 2 would give 8, and the repeated call would scale it once more.
        EffectFactory.ScaleEffect(0.25f);
        EffectFactory.ScaleEffect(0.25f);
        Assert.Equal(4f, con.length, 4);

        // Frozen: the effect does not run out, and nothing divides by zero.
        EffectFactory.ScaleEffect(0f);
        con.TurnOn();
        host.Seconds(3f);
        Assert.True(con.turnOn);
        Assert.True(float.IsPositiveInfinity(con.length));

        // Despawning also takes the effect out of the scale dictionary, so a parked instance is no
        // longer scaled and has its own length back.
        con.TurnOffAndDespawn();
        Assert.Empty(EffectFactory.scaleEffectDict);
        Assert.Equal(1f, con.length, 4);
    }

    [Fact]
    public void The_time_scale_tween_calls_the_script_first_and_stops_by_id()
    {
        var seen = new List<float>();
        EffectFactory.SetTimeScaleEffect(0.2f, 0.5f, 1, x => seen.Add(EffectFactory.timeScale));
        Assert.True(EffectFactory.hasTimeScale);
        // Slightly more than the tween's half second, so the scale has settled on 0.2.
        host.Seconds(0.6f);
        Assert.Equal(0.2f, EffectFactory.timeScale, 4);
        Assert.NotEqual(0.2f, seen[0], 3); // the callback ran before the step reached the factory

        EffectFactory.SetTimeScaleEffect(1f, 1f, 1, null);
        host.Step(5);
        // The scale is back at 1 as soon as this returns; the five steps that follow would reveal
        // a tween still writing to it.
        EffectFactory.StopTimeScaleEffect();
        float stopped = EffectFactory.timeScale;
        host.Step(5);
        Assert.Equal(1f, stopped);
        Assert.Equal(1f, EffectFactory.timeScale);
        Assert.False(EffectFactory.hasTimeScale);
    }
}
