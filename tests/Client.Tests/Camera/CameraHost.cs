/*
 * Builds the camera fixtures that the camera tests share, as JSON prefabs, splines and animation
 * clips held in test bundles. The constructor adds each asset and then writes the manifest; Start
 * loads the rig into the static camera manager and adds nodes, taking each kind's template from
 * PathOf. Tests then drive the manager directly and advance time through Step or Seconds. The
 * object names inside the JSON matter, since the node kinds attach the rig to particular inner
 * objects. Disposing the host disposes its environment.
 */
using Quarnel;
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Cameras;

/// <summary>
/// The loader environment with a camera rig, one template per node kind, spline templates and the
/// camera clips in bundles, and a fresh camera manager.
/// </summary>
public sealed class CameraHost : IDisposable
{
    public const string Rig = "camera/rig.prefab.json";
    public const string Follow = "camera/follow.prefab.json";
    public const string Track = "camera/track.prefab.json";
    public const string Face = "camera/face.prefab.json";
    public const string Free = "camera/free.prefab.json";
    public const string Anim = "camera/anim.prefab.json";
    public const string WorldSpline = "camera/spline_world.prefab.json";
    public const string PlayerSpline = "camera/spline_player.prefab.json";
    public const string LockSpline = "camera/spline_lock.prefab.json";
    public const string Clips = "camera/clips.controller";

    /// <summary>
    /// The field of view of 55 is read back by the script test, and the AudioListener sits on the
    /// Cameras object, not on the camera itself.
    /// </summary>
    private const string RigJson = """
        {"name": "Rig", "children": [{"name": "Cameras", "components": [{"type": "TarnEngine.AudioListener"}], "children": [
          {"name": "MainCamera", "components": [{"type": "TarnEngine.Rendering.Camera", "cullingMask": 7, "fieldOfView": 55}, {"type": "TarnEngine.Rendering.FlareLayer"}]}]}]}
        """;

    private const string FollowJson = """
        {"name": "Follow", "components": [
          {"type": "VeskFramework.CameraController", "offsetVector": [0, 1, 0], "followSpeed": 1000, "desiredDistance": 15},
          {"type": "VeskFramework.FreeForm"}]}
        """;

    /// <summary>
    /// The spline controller is on the inner ControllerGo, which is also where the rig is attached
    /// for this kind.
    /// </summary>
    private const string TrackJson = """
        {"name": "Track", "children": [{"name": "ControllerGo", "components": [
          {"type": "Tarn.Platform.Splines.SplineController", "speed": 10, "space": "Parent", "orientation": "None"}]}]}
        """;

    /// <summary>
    /// The rig hangs from DistGo, the innermost object, so it follows both the turn of RotateGo and
    /// the offset of DistGo.
    /// </summary>
    private const string FaceJson = """
        {"name": "Face", "components": [{"type": "VeskFramework.FaceLookAt"}], "transform": {"position": [0, 0, -10]},
         "children": [{"name": "RotateGo", "children": [{"name": "DistGo", "transform": {"position": [0, 0, 3]}}]}]}
        """;

    private const string FreeJson = """
        {"name": "Free", "children": [{"name": "Cube"}, {"name": "CameraParentGo"}]}
        """;

    /// <summary>
    /// AnimatorGo holds the Animator, and the curves made by ClipJson address CameraGo by its path
    /// below it. Rename CameraGo in both places or the clips lose their target.
    /// </summary>
    private const string AnimJson = """
        {"name": "Anim", "components": [{"type": "VeskFramework.TargetFollower", "Offset": 2, "enabled": false}], "children": [
          {"name": "AnimatorGo", "components": [{"type": "TarnEngine.Animator"}, {"type": "VeskFramework.CameraAnimatorReceiver"}],
           "children": [{"name": "CameraGo"}]}]}
        """;

    /// <summary>
    /// States refer to their clips by asset path, so these paths must match the entries bundled
    /// together with the controller in the constructor.
    /// </summary>
    private const string ClipsJson = """
        {"layers": [{"name": "Base Layer", "states": [
          {"name": "swoop", "clip": {"$asset": "camera/swoop.anim.json"}},
          {"name": "rise", "clip": {"$asset": "camera/rise.anim.json"}}]}]}
        """;

    /// <summary>
    /// Extra assets go in before the manifest is written, so a test passes its own prefabs here
    /// instead of adding them later.
    /// </summary>
    public CameraHost(params (string Path, string Json)[] extra)
    {
        Env = new LoaderEnvironment();
        Add(Rig, RigJson);
        Add(Follow, FollowJson);
        Add(Track, TrackJson);
        Add(Face, FaceJson);
        Add(Free, FreeJson);
        Add(Anim, AnimJson);
        Add(WorldSpline, SplineJson("WorldMode", 0.5f, (0, 0, 0), (0, 0, 10)));
        Add(PlayerSpline, SplineJson("PlayerMode", 0.5f, (0, 0, 0), (0, 0, 10)));
        Add(LockSpline, SplineJson("PlayerLockMode", 0.5f, (0, 0, 0), (0, 0, 10)));
        // The controller and both clips it refers to share one bundle, which therefore needs no
        // dependency list.
        Env.AddBundle(Clips + ".k", [],
            (Clips, LoaderEnvironment.Text(ClipsJson)),
            ("camera/swoop.anim.json", LoaderEnvironment.Text(ClipJson("swoop", 1f))),
            ("camera/rise.anim.json", LoaderEnvironment.Text(ClipJson("rise", 2f))));
        Env.AddBundle("animations/camera.controller.k", [],
            ("animations/camera.controller", LoaderEnvironment.Text("""{"layers": [{"name": "Base Layer", "states": [{"name": "shake"}]}]}""")));
        foreach (var (path, json) in extra)
            Add(path, json);
        Env.WriteManifest();
    }

    public LoaderEnvironment Env { get; }

    /// <summary>
    /// Points become children P0, P1 and so on in the order given: (0, 0, 0) and (0, 0, 10) make
    /// two children. With no points the children array is empty.
    /// </summary>
    public static string SplineJson(string mode, float returnTime, params (float X, float Y, float Z)[] points)
    {
        var children = string.Join(", ", points.Select((p, i) => "{\"name\": \"P" + i + "\", \"transform\": {\"position\": [" + p.X + ", " + p.Y + ", " + p.Z + "]}}"));
        return $$"""
            {"name": "Spline", "components": [{"type": "Tarn.Platform.Splines.Spline", "positionMode": "{{mode}}", "returnTime": {{returnTime}}}],
             "children": [{{children}}]}
            """;
    }

    /// <summary>
    /// The two keys raise CameraGo from y = 0 to y = 5 over the whole clip, so swoop gets there
    /// after 1 s and rise after 2 s.
    /// </summary>
    private static string ClipJson(string name, float length) => $$"""
        {"name": "{{name}}", "length": {{length}}, "curves": [{"path": "CameraGo", "type": "Transform", "property": "localPosition.y", "keys": [[0, 0], [{{length}}, 5]]}]}
        """;

    private void Add(string path, string json) => Env.AddBundle(path + ".k", [], (path, LoaderEnvironment.Text(json)));

    /// <summary>Loads the rig and makes one node of each kind given, in order; returns their keys.</summary>
    public int[] Start(params CameraControllerNodeType[] kinds)
    {
        // The rig is loaded before any node is made. With no kinds given, only the rig is loaded
        // and the result is an empty array.
        VeskCameraManager.Init(Rig);
        return [.. kinds.Select(k => VeskCameraManager.AddControllerNode(PathOf(k), k))];
    }

    /// <summary>
    /// Kinds without an arm of their own, None among them, fall through to the animator template.
    /// </summary>
    public static string PathOf(CameraControllerNodeType kind) => kind switch
    {
        CameraControllerNodeType.TargetController => Follow,
        CameraControllerNodeType.TrackController => Track,
        CameraControllerNodeType.FaceTargetController => Face,
        CameraControllerNodeType.FreeTargetController => Free,
        _ => Anim,
    };

    /// <summary>
    /// Read this only after Start or VeskCameraManager.Init has loaded the rig; the null-forgiving
    /// operators silence the compiler but check nothing.
    /// </summary>
    public static SceneObject RigObject => VeskCameraManager.CameraGrp!.groupGo!;

    public void Step(int frames = 1) => Env.Step(frames);

    /// <summary>Steps frames for the given seconds of game time (the headless clock runs 1/60 s a frame).</summary>
    public void Seconds(float seconds) => Env.Step((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        Env.Dispose();
    }
}
