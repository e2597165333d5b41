/*
 * Checks how streamed chunks share the global lightmap table and how distance groups switch
 * between detailed and coarse renderers. A chunk installs its maps into its own slots when it
 * becomes active and empties them when it is deactivated or destroyed. Slot 0 mirrors the first
 * map of an installed chunk unless a chunk owns that slot, and DummyFirstLMGIndex tells which slot
 * is mirrored. The table and the mirror are static, so they are reset before and after each test.
 * The group tests place a main camera and step frames, because levels are checked only at
 * intervals.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.World;

public sealed class ChunkLightingTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public ChunkLightingTests()
    {
        // The table and the mirror's record are separate static state. Resetting only one would
        // leave a mirror that points at slots no longer there.
        LightmapSettings.lightmaps = [];
        ChunkLightMapSetting.ResetMirror();
    }

    public void Dispose()
    {
        LightmapSettings.lightmaps = [];
        ChunkLightMapSetting.ResetMirror();
        engine.Dispose();
    }

    private static Texture2D T(string name) => new(2, 2) { name = name };

    // A chunk clone as the streamer makes it: the installer is set up before the object first becomes active.
    private static ChunkLightMapSetting Chunk(string name, int[] slots, bool active = true)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var setting = go.AddComponent<ChunkLightMapSetting>();
        setting.lightmapLight = slots.Select(s => (Texture?)T($"{name}{s}")).ToArray();
        setting.lightmapDir = slots.Select(s => (Texture?)T($"{name}{s}dir")).ToArray();
        // Entry i is the table slot for map i, so slots [3, 4] put the first map into 3 and the
        // second into 4.
        setting.globalIndex = slots;
        go.SetActive(active);
        return setting;
    }

    // The colour map of each slot, "-" for none.
    private static string Colours() => string.Join(",", LightmapSettings.lightmaps.Select(d => d?.lightmapColor?.name ?? "-"));

    [Fact]
    public void Chunks_merge_into_their_own_slots_and_slot_0_mirrors_an_installed_chunk()
    {
        var a = Chunk("a", [3, 4]);
        var b = Chunk("b", [5]);
        // The table grows to the highest slot, here 5, and gaps stay empty. Slot 0 shows a3
        // because a came first; installing b does not move the mirror.
        Assert.Equal("a3,-,-,a3,a4,b5", Colours());
        Assert.Equal("b5dir", LightmapSettings.lightmaps[5].lightmapDir!.name);
        Assert.Equal(3, ChunkLightMapSetting.DummyFirstLMGIndex);

        // Caching deactivates the clone: its slots empty and the mirror moves to the chunk still shown.
        a.sceneObject.SetActive(false);
        Assert.Equal("b5,-,-,-,-,b5", Colours());
        Assert.Null(LightmapSettings.lightmaps[3].lightmapDir);
        Assert.Equal(5, ChunkLightMapSetting.DummyFirstLMGIndex);

        // Taken back out of the cache it installs again, beside the mirror it does not own.
        a.sceneObject.SetActive(true);
        Assert.Equal("b5,-,-,a3,a4,b5", Colours());

        TarnEngine.Object.DestroyImmediate(b.sceneObject);
        Assert.Equal("a3,-,-,a3,a4,-", Colours());
        TarnEngine.Object.DestroyImmediate(a.sceneObject);
        // Released slots are emptied, but the table keeps its length of six, so the indices of
        // other chunks would stay valid.
        Assert.Equal("-,-,-,-,-,-", Colours());
        Assert.Equal(-1, ChunkLightMapSetting.DummyFirstLMGIndex);
    }

    [Fact]
    public void A_chunk_that_owns_slot_0_leaves_it_unmirrored_and_its_release_moves_the_mirror()
    {
        var owner = Chunk("o", [0, 1]);
        // An index of 0 means that slot 0 holds its owner's real map, so installing b must not
        // write over it.
        Assert.Equal(0, ChunkLightMapSetting.DummyFirstLMGIndex);
        Chunk("b", [2]);
        Assert.Equal("o0,o1,b2", Colours());

        owner.sceneObject.SetActive(false);
        // Slot 0 is free once its owner is gone and becomes the mirror of b's slot 2, while slot 1
        // stays empty.
        Assert.Equal("b2,-,b2", Colours());
        Assert.Equal(2, ChunkLightMapSetting.DummyFirstLMGIndex);
    }

    [Fact]
    public void A_release_happens_once_per_install_and_finds_nothing_to_do_in_an_emptied_table()
    {
        var a = Chunk("a", [1]);
        var b = Chunk("b", [2]);
        a.sceneObject.SetActive(false);
        // Taken before c installs, to show that a's slot 1 was empty and free for another chunk.
        var afterCache = Colours();
        // Destroying the cached clone must not empty slots it gave back already (another chunk may hold them now).
        Chunk("c", [1]);
        TarnEngine.Object.DestroyImmediate(a.sceneObject);
        Assert.Equal("b2,c1,b2", Colours());
        Assert.Equal("b2,-,b2", afterCache);

        // The streamer empties the whole table when it releases everything; the later destroy skips.
        LightmapSettings.lightmaps = [];
        TarnEngine.Object.DestroyImmediate(b.sceneObject);
        Assert.Empty(LightmapSettings.lightmaps);

        // A chunk without lightmaps installs nothing.
        var bare = new SceneObject("bare").AddComponent<ChunkLightMapSetting>();
        // The object is active when the component is added, so its install has already run and
        // left the table empty.
        Assert.Empty(LightmapSettings.lightmaps);
        TarnEngine.Object.DestroyImmediate(bare.sceneObject);
        Assert.Empty(LightmapSettings.lightmaps);
    }

    [Fact]
    public void Maps_beyond_the_index_list_keep_their_own_slot_and_a_shrunk_table_is_not_overrun()
    {
        var go = new SceneObject("short");
        go.SetActive(false);
        var setting = go.AddComponent<ChunkLightMapSetting>();
        // One index for three maps: map 0 goes to slot 4, while maps 1 and 2 have no entry and use
        // their own numbers as slots. A negative index comes back as -1.
        setting.globalIndex = [4];
        setting.lightmapLight = [T("x"), T("y"), T("z")];
        Assert.Equal(-1, setting.GetGlobalIndex(-1));
        Assert.Equal(4, setting.GetGlobalIndex(0));
        Assert.Equal(2, setting.GetGlobalIndex(2));

        go.SetActive(true);
        // Slot 0 is the mirror of slot 4, hence the second x.
        Assert.Equal("x,y,z,-,x", Colours());

        // Another installer replaced the table with a shorter one; the release keeps to what is there.
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = T("scene") }, new LightmapData()];
        // The chunk installed into slots 4, 1 and 2, but the table now has two entries. Only slot
        // 1 and the mirror in slot 0 are still in range, and both are emptied.
        go.SetActive(false);
        Assert.Equal("-,-", Colours());
    }

    private static (DistLODGroup Group, MeshRenderer[] Near, MeshRenderer[] Far) Group(float x)
    {
        var go = new SceneObject("lod");
        go.transform.position = new Vector3(x, 0f, 0f);
        // Inactive until the renderer lists are set, since the group copies lightmap settings when
        // it becomes active.
        go.SetActive(false);
        MeshRenderer R(string n)
        {
            var child = new SceneObject(n);
            child.transform.SetParent(go.transform, false);
            return child.AddComponent<MeshRenderer>();
        }
        var near = new[] { R("near0"), R("near1") };
        var far = new[] { R("far0"), R("far1") };
        // Only the first detailed renderer carries lightmap data, so the copying can be told apart
        // from a pair without any.
        var lightmapped = near[0].sceneObject.AddComponent<RendererLightMapSetting>();
        (lightmapped.lightmapIndex, lightmapped.lightmapScaleOffset) = (3, new Vector4(0.5f, 0.5f, 0.25f, 0f));
        var group = go.AddComponent<DistLODGroup>();
        group.LOD0Renderers = [near[0], near[1]];
        // The empty entry leaves far1 outside the group, so nothing switches it.
        group.LOD1Renderers = [far[0], null];
        go.SetActive(true);
        return (group, near, far);
    }

    private static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// A limit belongs to the coarser level: at 29.9 the detailed set shows, at 30 the coarse one,
    /// and from 50 on neither.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 0, true, false)]
    [InlineData(30f, 1, false, true)]
    [InlineData(49.9f, 1, false, true)]
    [InlineData(50f, 2, false, false)]
    public void Levels_follow_the_distance_from_the_main_camera(float x, int level, bool nearOn, bool farOn)
    {
        MainCamera();
        var (group, near, far) = Group(x);
        // The group starts at level 0 whatever the distance, until its first check.
        Assert.Equal(0, group.CurrentLod);
        engine.Frames(20); // a third of a second: one check
        Assert.Equal(level, group.CurrentLod);
        // far[1] stays enabled at every level because its list entry is null.
        Assert.Equal((nearOn, nearOn, farOn, true), (near[0].enabled, near[1].enabled, far[0].enabled, far[1].enabled));
    }

    [Fact]
    public void The_coarse_twin_takes_the_lightmap_of_the_detailed_one_and_unchanged_levels_are_not_reapplied()
    {
        var camera = MainCamera();
        var (group, near, far) = Group(0f);
        // far[0] was built without this component; the group added it with the values of near[0],
        // its partner at the same index.
        var copied = far[0].GetComponent<RendererLightMapSetting>()!;
        Assert.Equal((3, new Vector4(0.5f, 0.5f, 0.25f, 0f)), (copied.lightmapIndex, copied.lightmapScaleOffset));
        // The values must also reach the renderer itself, not just the copied component.
        Assert.Equal((3, new Vector4(0.5f, 0.5f, 0.25f, 0f)), (far[0].lightmapIndex, far[0].lightmapScaleOffset));
        Assert.Null(far[1].GetComponent<RendererLightMapSetting>());

        // Other code switches a renderer: it stays so while the level holds.
        near[1].enabled = false;
        // Forty frames cover at least two checks. Both find level 0 again and leave the renderers
        // alone.
        engine.Frames(40);
        Assert.False(near[1].enabled);

        // No check before 0.3 s have passed since the last one.
        camera.transform.position = new Vector3(40f, 0f, 0f);
        engine.Frames(1);
        Assert.Equal(0, group.CurrentLod);
        engine.Frames(20);
        Assert.Equal(1, group.CurrentLod);
        Assert.True(far[0].enabled);

        // Without a camera nothing changes.
        TarnEngine.Object.DestroyImmediate(camera.sceneObject);
        engine.Frames(40);
        Assert.Equal(1, group.CurrentLod);
    }

    [Fact]
    public void A_cloned_group_switches_the_renderers_of_its_own_copy()
    {
        var camera = MainCamera();
        var (group, near, far) = Group(0f);
        var copy = TarnEngine.Object.Instantiate(group.sceneObject);
        var copied = copy.GetComponent<DistLODGroup>()!;
        var copyNear = copy.transform.Find("near0")!.GetComponent<MeshRenderer>()!;
        var copyFar = copy.transform.Find("far0")!.GetComponent<MeshRenderer>()!;
        // The clone's lists must point at its own children; otherwise it would switch the
        // renderers of the source.
        Assert.Same(copyNear, copied.LOD0Renderers[0]);

        // Both groups stand at the origin, so a distance of 40 puts each at level 1.
        camera.transform.position = new Vector3(40f, 0f, 0f);
        engine.Frames(20);
        Assert.Equal((false, true), (copyNear.enabled, copyFar.enabled));
        Assert.Equal((false, true), (near[0].enabled, far[0].enabled));
    }
}
