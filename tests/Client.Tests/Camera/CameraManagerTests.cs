/*
 * Tests the static camera manager, which keeps camera nodes under integer keys and moves a single
 * camera rig from node to node. A typical test calls host.Start to load the rig and make nodes,
 * switches or deletes some by key, then checks the current nodes and where the rig hangs. Key 0
 * stands for the default node, and means nothing until SetDefaultNode is called. The manager's
 * state is static, so each test builds a new CameraHost and disposes it afterwards. AssertClose is
 * also used by the track tests.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

public sealed class CameraManagerTests : IDisposable
{
    private readonly CameraHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Keys_count_from_one_skip_refused_kinds_and_are_never_reused()
    {
        var keys = host.Start(TargetController, TrackController, FaceTargetController);
        Assert.Equal([1, 2, 3], keys);

        // Key 2 is freed here, yet the next accepted node gets 4. The two refused kinds return 0
        // and use up no key, otherwise it would be 6.
        VeskCameraManager.DelControllerNode(2);
        Assert.Equal(0, VeskCameraManager.AddControllerNode(CameraHost.Follow, None));
        Assert.Equal(0, VeskCameraManager.AddControllerNode(CameraHost.Follow, (CameraControllerNodeType)6));
        Assert.Equal(4, VeskCameraManager.AddControllerNode(CameraHost.Anim, AnimatorTargetController));

        Assert.Null(VeskCameraManager.GetNode(2));
        Assert.Equal(
            [TargetController, FaceTargetController, AnimatorTargetController],
            new[] { 1, 3, 4 }.Select(k => VeskCameraManager.GetNode(k)!.nodeType));
        // Adding an animator node also makes it the current animator node, without any switch.
        Assert.Same(VeskCameraManager.GetNode(4), VeskCameraManager.CurAnimatorNode);
    }

    [Fact]
    public void A_new_follow_camera_looks_at_the_camera_root()
    {
        host.Start(TargetController);
        var node = (TargetControllerNode)VeskCameraManager.GetNode(1)!;
        Assert.Same(VeskCameraManager.Root, node.Controller!.target);
        Assert.Same(VeskCameraManager.Root, node.nodeGo!.transform.parent);
    }

    /// <summary>
    /// The follow kind carries the rig on the template's own root, whose name comes from the asset
    /// file plus "(Clone)". The other kinds use a named object inside the template, so renaming one
    /// in CameraHost breaks this list.
    /// </summary>
    [Fact]
    public void Kinds_attach_the_rig_to_their_inner_objects()
    {
        host.Start(TargetController, TrackController, FaceTargetController, FreeTargetController, AnimatorTargetController);
        Assert.Equal(
            ["follow(Clone)", "ControllerGo", "DistGo", "CameraParentGo", "CameraGo"],
            Enumerable.Range(1, 5).Select(k => VeskCameraManager.GetControlNodeTransform(k)!.name));
        Assert.Equal("DistGo", VeskCameraManager.GetNode(3)!.GetRoot()!.name);
    }

    [Fact]
    public void A_template_that_fails_to_load_still_makes_a_keyed_node_without_an_object()
    {
        host.Start();
        // The path is in no bundle, so nodeGo stays null. The node still takes key 1 and can
        // become the active one, so code that uses nodeGo has to allow for null.
        int key = VeskCameraManager.AddControllerNode("camera/missing.prefab.json", FreeTargetController);
        Assert.Equal(1, key);
        Assert.Null(VeskCameraManager.GetNode(key)!.nodeGo);
        VeskCameraManager.SwitchToNode(0f, key);
        Assert.Same(VeskCameraManager.GetNode(key), VeskCameraManager.CurActiveNode);
    }

    [Fact]
    public void Switching_calls_back_before_deactivating_and_carries_the_rig()
    {
        host.Start(TargetController, FaceTargetController, FreeTargetController);
        var seen = new List<string>();
        // The callback records whether the old node is still active at that moment, which shows
        // that it runs before the deactivation.
        VeskCameraManager.SetModeChangeCallBack((a, b) => seen.Add($"{a}->{b} old active {VeskCameraManager.GetNode(a)!.inActive}"));

        // No default is set yet, so key 0 resolves to nothing and the switch has no effect.
        VeskCameraManager.SwitchToNode(0f, 0);
        Assert.Null(VeskCameraManager.CurActiveNode);

        VeskCameraManager.SwitchToNode(0f, 1);
        VeskCameraManager.SwitchToNode(0f, 3);
        VeskCameraManager.SwitchToNode(0f, 3);

        // Three switches leave one entry: the first had no node to leave, and the last went to the
        // node already active.
        Assert.Equal(["1->3 old active True"], seen);
        Assert.False(VeskCameraManager.GetNode(1)!.inActive);
        Assert.True(VeskCameraManager.GetNode(3)!.inActive);
        Assert.Same(VeskCameraManager.GetControlNodeTransform(3), VeskCameraManager.GetCurCameraGroupTransform());
        // The rig is moved under the new node with its local pose reset, so it takes the exact
        // position and rotation of its new parent.
        Assert.Equal((Vector3.zero, Quaternion.identity), (CameraHost.RigObject.transform.localPosition, CameraHost.RigObject.transform.localRotation));

        VeskCameraManager.SetDefaultNode(1);
        VeskCameraManager.SwitchToNode(0f, 0);
        Assert.Same(VeskCameraManager.GetNode(1), VeskCameraManager.CurActiveNode);
        // The first four characters hold the two keys. Key 0 was resolved to the default, 1,
        // before the callback saw it.
        Assert.Equal("3->1", seen[^1][..4]);
    }

    [Fact]
    public void Default_and_given_keys_resolve_by_group()
    {
        host.Start(TargetController, TargetController, TrackController);
        var player = new SceneObject("player");
        var other = new SceneObject("other");
        var first = (TargetControllerNode)VeskCameraManager.GetNode(1)!;
        var second = (TargetControllerNode)VeskCameraManager.GetNode(2)!;

        // Without a default, key 0 reaches no node, so the follow camera keeps looking at the
        // root.
        VeskCameraManager.SetTarget(player, true, 0);
        Assert.Same(VeskCameraManager.Root, first.Controller!.target);

        VeskCameraManager.SetDefaultNode(2);
        VeskCameraManager.SetTarget(player, true, 0);
        VeskCameraManager.SetTarget(other, true, 1);
        // The argument is not a node key: passing 1 turns off the orbit of the default node 2 and
        // leaves that of node 1 on. Passing 0 further down lifts this.
        VeskCameraManager.DisableOpera(1);
        Assert.Same(player.transform, second.Controller!.target);
        Assert.Same(other.transform, first.Controller!.target);
        Assert.False(second.Orbit!.enabled);
        Assert.True(first.Orbit!.enabled);

        // Node 1 is a follow camera, so it is refused as the track node.
        VeskCameraManager.SetTrackNode(1);
        Assert.Null(VeskCameraManager.CurTrackNode);
        VeskCameraManager.SetTrackNode(3);
        VeskCameraManager.SwitchToNode(0f, 3);
        // GetCurNode returns the default follow node even while the track node is the active one.
        Assert.Same(second, VeskCameraManager.GetCurNode());

        // Finger 4 is not taken here, as node 2 is not active and its orbit is off. Once both have
        // changed it is accepted, and switching away resets the index to -1.
        VeskCameraManager.RegEvent(4);
        Assert.Equal(-1, second.Orbit.fingerIndex);
        VeskCameraManager.DisableOpera(0);
        VeskCameraManager.SwitchToNode(0f, 2);
        VeskCameraManager.RegEvent(4);
        Assert.Equal(4, second.Orbit.fingerIndex);
        VeskCameraManager.SwitchToNode(0f, 3);
        Assert.Equal(-1, second.Orbit.fingerIndex);
    }

    [Fact]
    public void Hiding_unused_nodes_leaves_track_and_animator_objects_shown()
    {
        host.Start(TargetController, TrackController, FaceTargetController, FreeTargetController, AnimatorTargetController);
        VeskCameraManager.SwitchToNode(0f, 3);
        // Deactivating a node by itself does not hide its object; hiding is left to
        // DeactiveAllUnusedNode.
        VeskCameraManager.GetNode(3)!.deactive();
        Assert.True(VeskCameraManager.GetNode(3)!.nodeGo!.activeSelf);

        VeskCameraManager.DeactiveAllUnusedNode();

        // Nodes 1 and 4 are hidden. Nodes 2 and 5 are spared for being track and animator kinds,
        // and node 3 because it was the last one switched to.
        Assert.Equal([false, true, true, false, true], Enumerable.Range(1, 5).Select(k => VeskCameraManager.GetNode(k)!.nodeGo!.activeSelf));
    }

    [Fact]
    public void Deleting_the_active_node_keeps_the_rig_and_forgets_the_node()
    {
        host.Start(TargetController, TrackController, AnimatorTargetController);
        // Node 2 is made default, track and active node at once, so deleting it has to clear all
        // three references.
        VeskCameraManager.SetDefaultNode(2);
        VeskCameraManager.SetTrackNode(2);
        VeskCameraManager.SwitchToNode(0f, 2);

        VeskCameraManager.DelControllerNode(2);
        VeskCameraManager.DelControllerNode(3);
        // A frame passes before the checks, so that a rig destroyed along with node 2's object
        // would be noticed.
        host.Step();

        Assert.True(CameraHost.RigObject != null);
        Assert.NotNull(VeskCameraManager.GetMainCamera());
        Assert.Same(VeskCameraManager.Root, CameraHost.RigObject.transform.parent);
        Assert.Null(VeskCameraManager.CurActiveNode);
        Assert.Null(VeskCameraManager.CurTrackNode);
        Assert.Null(VeskCameraManager.CurAnimatorNode);
        Assert.Equal(0, VeskCameraManager.Instance.defaultNode);

        // With no node to blend from, even a switch given 0.5 s puts the rig under node 1 at once.
        VeskCameraManager.SwitchToNode(0.5f, 1);
        Assert.Same(VeskCameraManager.GetControlNodeTransform(1), VeskCameraManager.GetCurCameraGroupTransform());
    }

    [Theory]
    [InlineData(1, -1, 0)]
    [InlineData(-1, 1, -1)]
    [InlineData(0, 0, 1)]
    public void Cull_layers_are_added_removed_or_left_by_sign(int player, int effect, int npc)
    {
        host.Start();
        var camera = VeskCameraManager.GetMainCamera()!;
        // The mask starts with the effect and NPC bits set and the player bit clear, so the rows
        // cover both real changes and ones that alter nothing, such as adding a bit already there.
        // Bit 0 belongs to none of the three and shows that the rest of the mask survives.
        int before = Bit(LuaEngine.GameConst.EffectLayer) | Bit(LuaEngine.GameConst.NPCLayer) | 1;
        camera.cullingMask = before;

        VeskCameraManager.SetCamerainCullLayers(player, effect, npc);

        int expected = before;
        foreach (var (sign, layer) in new[] { (player, LuaEngine.GameConst.PlayerLayer), (effect, LuaEngine.GameConst.EffectLayer), (npc, LuaEngine.GameConst.NPCLayer) })
            expected = sign > 0 ? expected | Bit(layer) : sign < 0 ? expected & ~Bit(layer) : expected;
        Assert.Equal(expected, camera.cullingMask);
    }

    [Fact]
    public void A_scene_camera_hands_its_pose_to_the_default_follow_camera()
    {
        host.Start(TargetController);
        VeskCameraManager.SetDefaultNode(1);
        var pivot = new SceneObject("pivot").transform;
        // No scene camera exists yet, so the call leaves the follow target unchanged.
        VeskCameraManager.ApplySceneCameraWithPivot(pivot);
        var node = (TargetControllerNode)VeskCameraManager.GetNode(1)!;
        Assert.Same(VeskCameraManager.Root, node.Controller!.target);

        var designed = new SceneObject("Designed") { tag = "MainCamera" };
        designed.AddComponent<TarnEngine.Rendering.Camera>();
        designed.transform.position = new Vector3(0, 4, -6);
        // The pivot is at the origin, so this rotation aims the designed camera straight at it.
        designed.transform.rotation = Quaternion.LookRotation(new Vector3(0, -4, 6));
        VeskCameraManager.ApplySceneCameraWithPivot(pivot);

        Assert.False(designed.activeSelf);
        Assert.Same(pivot, node.Controller.target);
        // The follow camera takes over the designed position, about 7.2 from the pivot, instead of
        // the 15 its template asks for.
        AssertClose(new Vector3(0, 4, -6), node.Controller.transform.position);
    }

    [Fact]
    public void Without_a_rig_switches_and_camera_queries_do_nothing()
    {
        // Start is not called, so no rig is loaded. Nodes can still be added, but a switch does
        // not make them active.
        VeskCameraManager.AddControllerNode(CameraHost.Follow, TargetController);
        VeskCameraManager.SwitchToNode(0f, 1);
        Assert.Null(VeskCameraManager.CurActiveNode);
        Assert.Null(VeskCameraManager.GetMainCamera());
        Assert.Null(VeskCameraManager.ensurePostFX(true));
        Assert.False(VeskCameraManager.SetAudioListener(true));
        // There is nothing to compare here; the call passes if it does not throw.
        VeskCameraManager.SetClipPlane(1, 2);
    }

    [Fact]
    public void Scripts_drive_the_manager_through_its_module()
    {
        using var lua = new TarnEngine.Lua.LuaStateRef();
        lua.OpenNativeLibraries();
        // The bindings are registered before Start and before the script runs, as the script looks
        // up the VeskFramework tables at once.
        Tessaline.LuaBinder.Bind(lua);
        lua.Start();
        // With two dollar signs only double braces are filled in, so the Lua table's single braces
        // stay literal. The first switch leaves no node and is not logged; the second goes to
        // default node 1, giving "2>1".
        var results = lua.DoString($$"""
            local M = VeskFramework.VeskCameraManager
            local Kind = VeskFramework.CameraControllerNodeType
            M.Init("{{CameraHost.Rig}}")
            local a = M.AddControllerNode("{{CameraHost.Follow}}", Kind.TargetController)
            local b = M.AddControllerNode("{{CameraHost.Free}}", Kind.IntToEnum(4))
            M.SetDefaultNode(a)
            seen = {}
            M.SetModeChangeCallBack(function(from, to) seen[#seen + 1] = from .. '>' .. to end)
            M.SwitchToNode(0, b)
            M.SwitchToNode(0.5, 0)
            M.Instance.defaultNode = b
            local ok = pcall(M.New, 1)
            return a, b, table.concat(seen, ','), M.GetDefaultCamera(M.Instance) ~= nil, ok, M.CameraGrp:GetFov()
            """);
        // Numbers that come back as float are widened to double so they equal the expected
        // literals; 55 is the field of view in the rig's JSON.
        Assert.Equal([1.0, 2.0, "2>1", true, false, 55.0], results.Select(r => r is float f ? (double)f : r));
        // The script's write to Instance.defaultNode must be visible from C#, replacing the 1 set
        // earlier.
        Assert.Equal(2, VeskCameraManager.Instance.defaultNode);
    }

    /// <summary>
    /// A negative layer gives an empty mask. C# uses only the low five bits of the shift count, so
    /// 1 &lt;&lt; -1 would set bit 31.
    /// </summary>
    private static int Bit(int layer) => layer >= 0 ? 1 << layer : 0;

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
