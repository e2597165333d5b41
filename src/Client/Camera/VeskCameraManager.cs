/*
 * Decides which controller node carries the game camera and passes script requests on to the nodes
 * and the rig. Init makes the root, the rig and the battle centre; AddControllerNode then hands
 * out keys, and SetDefaultNode, SetTrackNode and SwitchToNode take them. SwitchToNode is the one
 * path that gives the rig to a node: it retires the old node, activates the new one and re-parents
 * the rig. Spline, preview and animation calls start their work on the current track or animator
 * node and fall back to the default node when it fails.
 */
using Quarnel.UI;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// The client's one camera service: the camera rig that holds the main camera and the table of
/// controller nodes it moves between. At most one node carries the rig; switching re-parents the rig
/// under the new node, which blends from the old camera pose. Other services reach the game camera only
/// through it. A plain object made on first access of <see cref="Instance"/>; main thread only.
/// </summary>
[LuaClass]
public sealed class VeskCameraManager : IDisposable
{
    private const string RootName = "CameraRoot";
    private const string BattleCenterName = "TrackCameraBattleCenter";

    private SceneObject? _root;
    /// <summary>
    /// Nodes by the key AddControllerNode gave them; a node stays here until DelControllerNode or
    /// the end of the manager.
    /// </summary>
    private readonly Dictionary<int, BaseControllerNode> controllerNodeDict = [];
    /// <summary>
    /// The node that carries the rig; null before the first switch and after the active node was
    /// deleted.
    /// </summary>
    private BaseControllerNode? curActiveNode;
    private Transform? battleCenter;
    private CameraGroup? cameraGroup;
    /// <summary>
    /// The node that spline and preview calls go to, chosen by SetTrackNode; it need not be the
    /// active one.
    /// </summary>
    private TrackControllerNode? curTrackNode;
    private AnimatorControllerNode? curAnimatorNode;
    private Action<int, int>? modeChangeCB;
    /// <summary>
    /// Starts at 1 because key 0 means "none" or "use the default node". It only goes up, so the
    /// key of a deleted node is not given out again.
    /// </summary>
    private int controllerNodeIndex = 1;
    /// <summary>
    /// Scratch list for the scene search, emptied after use so it does not keep scene objects
    /// referenced.
    /// </summary>
    private readonly List<SceneObject> sceneWalk = [];

    public static VeskCameraManager Instance => ClientWorld.Current.Get(static () => new VeskCameraManager());

    /// <summary>Key of the default node; 0 means none. Writing it skips the node's <see cref="BaseControllerNode.OnSetDefault"/>.</summary>
    public int defaultNode { get; set; }

    /// <summary>The player that player-relative spline runs start from.</summary>
    public SceneObject? offlinePlayer { get; set; }

    /// <summary>The transform of "CameraRoot", made again when missing; every node template is cloned under it.</summary>
    [LuaIgnore]
    public static Transform Root
    {
        get
        {
            var m = Instance;
            if (m._root == null)
                m._root = new SceneObject(RootName);
            return m._root.transform;
        }
    }

    public static CameraGroup? CameraGrp => Instance.cameraGroup;

    [LuaIgnore]
    public static Transform? BattleCenter => Instance.battleCenter;

    [LuaIgnore]
    public static BaseControllerNode? CurActiveNode => Instance.curActiveNode;

    [LuaIgnore]
    public static TrackControllerNode? CurTrackNode => Instance.curTrackNode;

    [LuaIgnore]
    public static AnimatorControllerNode? CurAnimatorNode => Instance.curAnimatorNode;

    [LuaIgnore]
    public static BaseControllerNode? GetNode(int index) => Instance.controllerNodeDict.GetValueOrDefault(index);

    /// <summary>Forgets the manager and everything it holds; for tests.</summary>
    [LuaIgnore]
    /// <summary>The rig goes with its client world: the camera group and every controller node are torn down.</summary>
    void IDisposable.Dispose()
    {
        // The rig goes first, as it normally hangs under one of the nodes destroyed next.
        cameraGroup?.OnDestroy();
        foreach (var node in controllerNodeDict.Values)
            node.OnDestroy();
    }

    public static SceneObject GetRoot() => Root.sceneObject;

    [LuaIgnore]
    public static void InitForEditor() => Quarnel.KResourceModule.CreateKResourceModule();

    public static void Init(string cameraGroupPath)
    {
        // Read for its side effect: it creates "CameraRoot" before anything is loaded.
        _ = Root;
        SetCameraGroup(cameraGroupPath);
        Instance.battleCenter = new SceneObject(BattleCenterName).transform;
    }

    public static void SetCameraGroup(string cameraGroupPath)
    {
        var m = Instance;
        m.cameraGroup?.OnDestroy();
        m.cameraGroup = new CameraGroup(cameraGroupPath);
    }

    /// <summary>Takes a rig already in the scene in place of one loaded from a template.</summary>
    [LuaIgnore]
    public static void UseSceneRig(SceneObject rig)
    {
        var m = Instance;
        m.cameraGroup?.OnDestroy();
        m.cameraGroup = new CameraGroup(rig);
    }

    public static void SetBattleCenter(Vector3 position, Quaternion rotation)
    {
        var center = Instance.battleCenter;
        // Ignored until Init has made the battle centre.
        if (center == null)
            return;
        center.position = position;
        center.rotation = rotation;
    }

    public static void SetNowPlayer(SceneObject? player) => Instance.offlinePlayer = player;

    /// <summary>
    /// Creates a node and returns its key, or 0 for a type without a case here. The counter moves
    /// on only after success, so a refused type uses up no key.
    /// </summary>
    public static int AddControllerNode(string templatePath, CameraControllerNodeType nodeType)
    {
        var m = Instance;
        int key = m.controllerNodeIndex;
        BaseControllerNode node;
        switch (nodeType)
        {
            case CameraControllerNodeType.TargetController:
                node = new TargetControllerNode(templatePath, key);
                // A new follow node gets "CameraRoot" as its first target, until a caller sets a
                // real one.
                node.SetTarget(Root, true);
                break;
            case CameraControllerNodeType.TrackController:
                node = new TrackControllerNode(templatePath, key);
                break;
            case CameraControllerNodeType.FaceTargetController:
                node = new FaceControllerNode(templatePath, key);
                break;
            case CameraControllerNodeType.FreeTargetController:
                node = new FreeControllerNode(templatePath, key);
                break;
            case CameraControllerNodeType.AnimatorTargetController:
                var animatorNode = new AnimatorControllerNode(templatePath, key);
                // The animator node added last receives the clip calls; unlike the track node, it
                // has no setter of its own.
                m.curAnimatorNode = animatorNode;
                node = animatorNode;
                break;
            default:
                return 0;
        }
        m.controllerNodeIndex++;
        m.controllerNodeDict[key] = node;
        return key;
    }

    /// <summary>
    /// Deletes a node. The active node first hands the rig to "CameraRoot", so the rig and its main
    /// camera outlive it, and every reference the manager holds to the node is cleared.
    /// </summary>
    public static void DelControllerNode(int index)
    {
        var m = Instance;
        if (!m.controllerNodeDict.TryGetValue(index, out var node))
            return;
        if (ReferenceEquals(m.curActiveNode, node))
        {
            // The pattern tests the reference and the second test asks the engine whether the
            // object is still alive. The world pose is kept, so the picture does not jump.
            if (m.cameraGroup?.groupGo is { } rig && rig)
                rig.transform.SetParent(Root, true);
            // The next switch then finds no old node and skips both the mode callback and
            // deactive.
            m.curActiveNode = null;
        }
        if (ReferenceEquals(m.curTrackNode, node))
            m.curTrackNode = null;
        if (ReferenceEquals(m.curAnimatorNode, node))
            m.curAnimatorNode = null;
        if (m.defaultNode == index)
            m.defaultNode = 0;
        // Runs after the rig has been moved out and the references cleared, so nothing the manager
        // points to is torn down here.
        node.OnDestroy();
        m.controllerNodeDict.Remove(index);
    }

    /// <summary>
    /// Marks the node for later fallbacks without moving the camera to it; that takes a
    /// SwitchToNode. An unknown key leaves the present default in place.
    /// </summary>
    public static void SetDefaultNode(int index)
    {
        var m = Instance;
        if (!m.controllerNodeDict.TryGetValue(index, out var node))
            return;
        m.defaultNode = index;
        node.OnSetDefault();
    }

    public static void SetTrackNode(int index)
    {
        var m = Instance;
        // A key that is unknown or belongs to another kind of node leaves the earlier track node
        // in place.
        if (m.controllerNodeDict.TryGetValue(index, out var node) && node is TrackControllerNode track)
            m.curTrackNode = track;
    }

    /// <summary>
    /// Returns the default node, which may differ from the one carrying the camera; CurActiveNode
    /// gives that one.
    /// </summary>
    public static BaseControllerNode? GetCurNode() => GetNode(Instance.defaultNode);

    public static Transform? GetControlNodeTransform(int nodeIndex) => GetNode(nodeIndex)?.GetNodeTransform();

    public static void DeactiveAllUnusedNode()
    {
        var m = Instance;
        foreach (var node in m.controllerNodeDict.Values)
        {
            if (!ReferenceEquals(node, m.curActiveNode))
                node.SetNodeActive(false);
        }
    }

    /// <summary>
    /// Gives the rig to the node with this key, blending for translationTime seconds when that is
    /// above zero. It does nothing without a rig, for an unknown key, or when the node is already
    /// active.
    /// </summary>
    public static void SwitchToNode(float translationTime, int index)
    {
        var m = Instance;
        var rig = m.cameraGroup;
        if (rig is null)
            return;
        // With a default node of 3, index 0 becomes 3. If both are 0, the lookup below finds
        // nothing, because keys start at 1.
        if (index == 0 && m.defaultNode != 0)
            index = m.defaultNode;
        if (!m.controllerNodeDict.TryGetValue(index, out var next))
            return;
        // Taken before anything moves: this is the attach point of the old node, and the new node
        // starts from its pose.
        var pre = GetCurCameraGroupTransform();
        var old = m.curActiveNode;
        if (ReferenceEquals(old, next))
            return;
        if (old is not null)
        {
            // The callback gets the old and the new key, for instance 2 and 5, while the old node
            // is still the active one. The first switch has no old node and makes no call.
            m.modeChangeCB?.Invoke(old.key, index);
            old.deactive();
        }
        m.curActiveNode = next;
        // Between two follow nodes the new one also needs the old one's aim point, which active
        // has no parameter for.
        if (old is TargetControllerNode oldTarget && next is TargetControllerNode nextTarget)
            nextTarget.TargetNodeSwitch(oldTarget, pre, translationTime);
        else
            next.active(pre, translationTime);
        // The rig sits at the new root with a zero local pose, so any blend has to come from the
        // node moving its own objects.
        if (rig.groupGo is { } go && go && next.GetRoot() is { } attach)
        {
            go.transform.SetParent(attach, false);
            go.transform.localPosition = Vector3.zero;
            go.transform.localRotation = Quaternion.identity;
        }
    }

    public static void SetModeChangeCallBack(Action<int, int>? changeCB) => Instance.modeChangeCB = changeCB;

    /// <summary>
    /// Maps index 0 to the default node. The result is null when neither exists, and callers then
    /// drop the request.
    /// </summary>
    private static BaseControllerNode? DefaultOrGiven(int nodeIndex) =>
        GetNode(nodeIndex == 0 ? Instance.defaultNode : nodeIndex);

    /// <summary>
    /// Null when the default node is of another kind, so touch settings are then ignored.
    /// </summary>
    private static TargetControllerNode? DefaultTarget() => GetNode(Instance.defaultNode) as TargetControllerNode;

    public static void SetTarget(SceneObject? go, bool immidiate, int nodeIndex)
    {
        // A null object leaves the present target alone.
        if (go != null)
            DefaultOrGiven(nodeIndex)?.SetTarget(go.transform, immidiate);
    }

    /// <summary>
    /// Index 0 is not mapped to the default node here and finds nothing, so callers pass a real
    /// key.
    /// </summary>
    public static void ForceSetTargetCameraNode(Transform cameraTransform, Transform lookTransform, int nodeIndex) =>
        (GetNode(nodeIndex) as TargetControllerNode)?.ForceSetConfig(cameraTransform, lookTransform);

    /// <summary>A scene's own camera, placed by its designers, becomes the default follow camera's start pose, looking at the pivot.</summary>
    public static void ApplySceneCameraWithPivot(Transform pivot)
    {
        var m = Instance;
        var scene = SceneManager.GetActiveScene();
        m.sceneWalk.Clear();
        scene.GetRootSceneObjects(m.sceneWalk);
        Camera? found = null;
        // Stops at the first hit, taking the scene's root objects in order.
        for (int i = 0; i < m.sceneWalk.Count && found == null; i++)
            found = FindTaggedCamera(m.sceneWalk[i].transform);
        m.sceneWalk.Clear();
        // The search may come upon the rig's own main camera, which must not be switched off
        // below.
        if (found == null || found == GetMainCamera())
            return;
        // The scene camera stops rendering beside the rig's camera; its transform can still be
        // read for the start pose.
        found.sceneObject.SetActive(false);
        ForceSetTargetCameraNode(found.transform, pivot, m.defaultNode);
    }

    /// <summary>
    /// Searches depth first, an object before its children. The tag and the camera must be on the
    /// same object; a tagged object without a camera does not end the search.
    /// </summary>
    private static Camera? FindTaggedCamera(Transform t)
    {
        if (t.sceneObject.CompareTag("MainCamera") && t.GetComponent<Camera>() is { } camera)
            return camera;
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindTaggedCamera(t.GetChild(i)) is { } c)
                return c;
        }
        return null;
    }

    public static void StartChasePlayerBack(int nodeIndex) => (DefaultOrGiven(nodeIndex) as TargetControllerNode)?.StartChasePlayerBack();

    public static void StopChasePlayerBack(int nodeIndex) => (DefaultOrGiven(nodeIndex) as TargetControllerNode)?.StopChasePlayerBack();

    public static void SetMonitorEvent(int nodeIndex, LuaFunctionRef? cb, float monitorMin, float monitorMax) =>
        (DefaultOrGiven(nodeIndex) as TargetControllerNode)?.SetMonitorEvent(cb, monitorMin, monitorMax);

    /// <summary>
    /// Touch registration goes to the active node, whereas LimitHorizAngel and DisableOpera go to
    /// the default node whether or not it is active.
    /// </summary>
    public static void RegEvent(int fingerIndex) => (Instance.curActiveNode as TargetControllerNode)?.RegEvent(fingerIndex);

    public static void UnRegEvent() => (Instance.curActiveNode as TargetControllerNode)?.UnregEvent();

    /// <summary>
    /// Any limit above 0 turns the limit on; 0 and negative values turn it off.
    /// </summary>
    public static void LimitHorizAngel(int limit, float minAngel, float maxAngel) => DefaultTarget()?.SetHorizAngelLimit(limit > 0, minAngel, maxAngel);

    public static void DisableOpera(int disable) => DefaultTarget()?.DisableOpera(disable > 0);

    public static void SaveLastRotation() => GetNode(Instance.defaultNode)?.SaveCameraState();

    public static void SetCameraRotation(int type, float duration, float x, float y, float z, float distance) =>
        GetNode(Instance.defaultNode)?.SetCameraRotation(type, duration, x, y, z, distance);

    public static void SetTargetCameraRotation(int nodeIndex, int type, float duration, float x, float y, float z, float distance) =>
        (DefaultOrGiven(nodeIndex) as TargetControllerNode)?.SetCameraRotation(type, duration, x, y, z, distance);

    public static void SetControlNodePosition(Vector3 cameraPosition, int nodeIndex) =>
        (GetNode(nodeIndex) as FaceControllerNode)?.SetCameraPosition(cameraPosition);

    // ---- spline runs and the preview track ----

    private static bool TrackIsActive(TrackControllerNode track) => ReferenceEquals(Instance.curActiveNode, track);

    public static void MainCameraRunSpline(string splinePath, Action? endCallbackAction, Transform? trigger, bool editorMode)
    {
        if (Instance.curTrackNode is not { } track)
            return;
        // When the track node already carries the camera, the new run continues from the present
        // pose.
        bool keepPos = TrackIsActive(track) && track.nodeGo != null;
        // The spline is prepared first, as an argument, and the camera switched after. If the
        // track node is already active, that switch changes nothing.
        StartRun(track, track.prepareSpline(splinePath, endCallbackAction, trigger, editorMode, true, true, keepPos));
    }

    public static void MainCameraLoadSpline(string splinePath, Action? endCallbackAction, Transform? trigger, bool editorMode, bool autoPlay, bool reTarget)
    {
        if (Instance.curTrackNode is not { } track)
            return;
        StartRun(track, track.prepareSpline(splinePath, endCallbackAction, trigger, editorMode, autoPlay, reTarget, false));
    }

    // A spline that did not load starts no run, so its end would never hand the camera back.
    private static void StartRun(TrackControllerNode track, bool started) => SwitchToNode(0f, started ? track.key : Instance.defaultNode);

    public static void MainCameraRunSplineWithFreeView(string splinePath, Transform? trigger, bool atSplineEnd)
    {
        if (Instance.curTrackNode is not { relativeGo: { } root })
            return;
        // The view goes on relativeGo, the object in which RunSplineHelper looks for it in order
        // to turn it off when a run starts.
        var view = LuaEngine.Util.VeskAddComponent<FreeView>(root);
        if (!atSplineEnd)
        {
            MainCameraRunSpline(splinePath, null, trigger, false);
            // Must follow the call above, since starting the run disables the view.
            view.enabled = true;
        }
        else
        {
            // Having a callback replaces the usual return to the default node, so the camera stays
            // at the end of the track and can be turned there.
            MainCameraRunSpline(splinePath, () =>
            {
                if (view != null)
                    view.enabled = true;
            }, trigger, false);
        }
    }

    public static void MainCameraPlaySplineIfNot() => Instance.curTrackNode?.playSplineIfNot();

    public static void MainCameraStopSpline(float stopTime)
    {
        // Ignored unless the track node carries the camera; otherwise a late stop would take it
        // away from another node.
        if (Instance.curTrackNode is not { } track || !TrackIsActive(track))
            return;
        track.DestroySpline();
        SwitchToNode(stopTime, Instance.defaultNode);
    }

    public static void MainCameraPreviewTrackInit(string splinePath, Transform? trigger, float initTF)
    {
        if (Instance.curTrackNode is not { } track)
            return;
        // Unlike a run, the preview switches before it loads, so the helper reads a main camera
        // that already sits under the track node. A failed load sends the camera to the default
        // node, not to the one before.
        SwitchToNode(0f, track.key);
        if (!track.PreviewTrackInit(splinePath, trigger, initTF))
            SwitchToNode(0f, Instance.defaultNode);
    }

    public static void MainCameraPreviewTrackSet(float tf) => Instance.curTrackNode?.PreviewTrackSet(tf);

    public static void MainCameraPreviewTrackWarp(float deltaTF) => Instance.curTrackNode?.PreviewTrackWarp(deltaTF);

    public static void MainCameraPreviewTrackClear()
    {
        if (Instance.curTrackNode is not { } track || !TrackIsActive(track))
            return;
        track.DestroySpline();
        SwitchToNode(0f, Instance.defaultNode);
    }

    public static void SetPlayerRelativePosToSpline()
    {
        // PlaceSplineRoot calls this for the player modes; without a track node or a player,
        // splineRoot is left alone.
        var m = Instance;
        if (m.curTrackNode is { } track && m.offlinePlayer != null)
            track.SetRelativeGoPos(m.offlinePlayer.transform);
    }

    // ---- camera animation ----

    public static void InitCameraAnimatorPath(string animPath) => Instance.curAnimatorNode?.initAnimatorController(animPath);

    /// <summary>Plays a camera clip and switches to the animator node; a clip that does not start leaves the camera on the default node.</summary>
    public static void PlayCameraAnimator(string path, Transform? trigger, Action? endCallback)
    {
        if (Instance.curAnimatorNode is not { } node)
            return;
        // The clip starts before the switch, so its result decides which node gets the camera.
        bool started = node.playCameraAnimator(path, endCallback, trigger);
        SwitchToNode(0f, started ? node.key : Instance.defaultNode);
    }

    public static void OnCameraAnimatorOver() => Instance.curAnimatorNode?.OnAnimOver();

    // ---- main camera and rig ----

    public static Camera? GetMainCamera() =>
        Instance.cameraGroup?.MainCamera is { } camera && camera ? camera : null;

    public static Camera? GetCurCamera() => GetMainCamera();

    public Camera? GetDefaultCamera() => cameraGroup?.MainCamera is { } camera && camera ? camera : null;

    /// <summary>
    /// Returns the rig's parent, not the rig: the root of the carrying node, or "CameraRoot" after
    /// that node was deleted. Null without a live rig.
    /// </summary>
    public static Transform? GetCurCameraGroupTransform() =>
        Instance.cameraGroup?.groupGo is { } go && go ? go.transform.parent : null;

    public static Vector3 GetScreenPos(Vector3 pos) => GetMainCamera() is { } camera ? camera.WorldToScreenPoint(pos) : Vector3.zero;

    /// <summary>Where a UI element must stand on the UI plane to cover the world point.</summary>
    public static Vector3 WorldPonintToCamera(Vector3 pos)
    {
        if (GetMainCamera() is not { } camera)
            return Vector3.zero;
        // Viewport coordinates do not depend on either camera's size, so they carry over from one
        // to the other: a point at (0.5, 0.5) lands in the middle of the UI camera's view. The
        // depth is passed along unchanged.
        var viewport = camera.WorldToViewportPoint(pos);
        return UIModule.Get2DCamera().ViewportToWorldPoint(viewport);
    }

    /// <summary>
    /// The post-processing component on the main camera's object, added when missing; none without a
    /// main camera. With <paramref name="hintEnable"/> it is asked to come back on once an effect is active.
    /// </summary>
    [LuaIgnore]
    public static PostEffectBehaviour? ensurePostFX(bool hintEnable)
    {
        var camera = GetMainCamera();
        if (camera == null)
            return null;
        var pp = camera.sceneObject.GetComponent<PostEffectBehaviour>() ?? camera.sceneObject.AddComponent<PostEffectBehaviour>();
        if (hintEnable)
            pp.HintEnableAndScheduleChecker();
        return pp;
    }

    [LuaIgnore]
    public static void SetSceneOcclusion(bool enabled, Color backColor) => Instance.cameraGroup?.SetSceneOcclusion(enabled, backColor);

    public static void ScreenShake(string shakeName) => Instance.cameraGroup?.ScreenShake(shakeName);

    public static void ReleaseScreenShake() => Instance.cameraGroup?.ReleaseScreenShake();

    [LuaIgnore]
    public static T? getCameraEffect<T>(bool create) where T : Component => Instance.cameraGroup?.getCameraEffect<T>(create);

    [LuaIgnore]
    public static T? startCameraEffect<T>() where T : Behaviour => Instance.cameraGroup?.startCameraEffect<T>();

    [LuaIgnore]
    public static T? stopCameraEffect<T>() where T : Behaviour => Instance.cameraGroup?.stopCameraEffect<T>();

    public static void SetClipPlane(float nearClipPlane, float farClipPlane)
    {
        if (GetMainCamera() is not { } camera)
            return;
        // Far goes first, which matters when both planes move outward: going from 0.3 and 100 to
        // 200 and 1000, a near plane set first would briefly lie beyond the far one.
        camera.farClipPlane = farClipPlane;
        camera.nearClipPlane = nearClipPlane;
    }

    public static void UseOcclusion(int b)
    {
        // Any value but 0 switches it on, negative ones included, unlike the "above 0" test in
        // DisableOpera.
        if (GetMainCamera() is { } camera)
            camera.useOcclusionCulling = b != 0;
    }

    public static void AllowHDR(int b)
    {
        if (GetMainCamera() is { } camera)
            camera.allowHDR = b != 0;
    }

    public static void AllowMSAA(int b)
    {
        if (GetMainCamera() is { } camera)
            camera.allowMSAA = b != 0;
    }

    /// <summary>
    /// False also when there is no rig.
    /// </summary>
    public static bool SetAudioListener(bool enable) => Instance.cameraGroup?.SetAudioListener(enable) ?? false;

    /// <summary>Per argument: above 0 adds its layer to the culling mask, below 0 removes it, 0 leaves it.</summary>
    public static void SetCamerainCullLayers(int playerLayer, int effectLayer, int npcLayer)
    {
        if (GetMainCamera() is not { } camera)
            return;
        // The two masks are gathered first, so the camera's mask is written once for all three
        // layers.
        int add = 0, remove = 0;
        Sort(playerLayer, LuaEngine.GameConst.PlayerLayer, ref add, ref remove);
        Sort(effectLayer, LuaEngine.GameConst.EffectLayer, ref add, ref remove);
        Sort(npcLayer, LuaEngine.GameConst.NPCLayer, ref add, ref remove);
        // Removal is applied last and wins if two arguments name the same layer. With add 256 and
        // remove 512, a mask of 512 becomes 768 and then 256.
        camera.cullingMask = (camera.cullingMask | add) & ~remove;
    }

    /// <summary>
    /// Puts one layer's bit into the mask its sign selects: layer 8 with sign 1 adds 256 to add,
    /// with sign -1 to remove, and with 0 to neither.
    /// </summary>
    private static void Sort(int sign, int layer, ref int add, ref int remove)
    {
        // A layer the project does not name has no bit to touch.
        if (layer < 0)
            return;
        if (sign > 0)
            add |= 1 << layer;
        else if (sign < 0)
            remove |= 1 << layer;
    }
}
