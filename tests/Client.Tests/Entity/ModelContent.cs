/*
 * Prepares a set of small text asset bundles for the entity tests, so that they run the real
 * loader and ModelFactory. The constructor installs new factory instances, adds bundles whose
 * names are the asset path plus .k and which list the bundles they depend on, then writes the
 * manifest. Tests create models through CreateHero or ModelFactory itself, advance frames with Env
 * and dispose the object at the end. Bones, clip curves and part meshes refer to one another by
 * plain strings, so a bone renamed in one JSON text must be renamed in the others.
 */
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>
/// A loader environment with a small hero: an avatar with a five-bone skeleton, three parts whose skinned
/// meshes name those bones, a controller with an idle and a walk, an override of it and a clip bundle.
/// </summary>
public sealed class ModelContent : IDisposable
{
    public const string Avatar = "m/avatar";
    public const string Controller = "m/hero.controller";
    public const string Override = "m/hero.overridecontroller";
    public const string Clips = "m/clips.anim.json";

    private const string IdleClip = """{"name": "idle", "length": 2, "curves": [{"path": "Hips/Spine", "property": "localPosition.y", "keys": [[0, 0.3], [2, 0.35]]}]}""";
    /// <summary>
    /// The hip rises from 1 to 1.1 at 0.5 s, which tests use to tell a walk from idle. The event
    /// functions are names of ModelAux methods, and the vocal event passes 3.
    /// </summary>
    private const string WalkClip = """
        {"name": "walk", "length": 1, "curves": [{"path": "Hips", "property": "localPosition.y", "keys": [[0, 1], [0.5, 1.1], [1, 1]]}],
         "events": [{"time": 0.25, "function": "footstep"}, {"time": 0.5, "function": "vocal", "int": 3}]}
        """;

    public ModelContent()
    {
        Env = new LoaderEnvironment();
        // A new factory also restarts model ids at 1, which the registry tests rely on.
        ModelFactory.Instance = new ModelFactory();
        EntityFactory.Instance = new EntityFactory();
        Env.AddBundle("m/hero.avatar.k", [], ("m/hero.avatar", LoaderEnvironment.Text("""{"humanBones": {"Hips": "Hips", "Spine": "Spine", "Head": "Head"}}""")));
        Env.AddBundle(Avatar + ".prefab.json.k", ["m/hero.avatar.k"], (Avatar + ".prefab.json", LoaderEnvironment.Text("""
            {"name": "Avatar", "components": [{"type": "TarnEngine.Animator", "avatar": {"$asset": "m/hero.avatar"}}],
             "children": [{"name": "Hips", "transform": {"position": [0, 1, 0]}, "children": [
                {"name": "Spine", "transform": {"position": [0, 0.3, 0]}, "children": [
                    {"name": "Head", "transform": {"position": [0, 0.5, 0]}},
                    {"name": "RightHand", "transform": {"position": [0.4, 0, 0]}}]},
                {"name": "LeftLeg", "transform": {"position": [-0.1, 0, 0]}}]}]}
            """)));
        AddPart("m/body", "BodyMesh", "Hips", "Spine", "LeftLeg");
        AddPart("m/hair", "HairMesh2", "Head");
        AddPart("m/weapon", "WeaponMesh", "RightHand");
        AddPart("m/hat", "HatMesh", "Head");
        Env.AddBundle("m/idle.anim.json.k", [], ("m/idle.anim.json", LoaderEnvironment.Text(IdleClip)));
        Env.AddBundle("m/walk.anim.json.k", [], ("m/walk.anim.json", LoaderEnvironment.Text(WalkClip)));
        // The trigger ToWalk leads to walk from any state, while going back needs the bool toIdle.
        // ModelAuxTests expects the parameters in this order.
        Env.AddBundle(Controller + ".k", ["m/idle.anim.json.k", "m/walk.anim.json.k"], (Controller, LoaderEnvironment.Text("""
            {"parameters": [{"name": "ToWalk", "type": "Trigger"}, {"name": "toIdle", "type": "Bool"}, {"name": "Speed", "type": "Float"}, {"name": "Step", "type": "Int"}],
             "layers": [{"name": "Base Layer", "ikPass": true, "defaultState": "idle",
               "states": [{"name": "idle", "clip": {"$asset": "m/idle.anim.json"}, "loop": true},
                          {"name": "walk", "clip": {"$asset": "m/walk.anim.json"}, "loop": true}],
               "transitions": [{"from": "*", "to": "walk", "conditions": [{"parameter": "ToWalk"}], "duration": 0.2},
                               {"from": "walk", "to": "idle", "conditions": [{"parameter": "toIdle", "mode": "If"}], "duration": 0.2}]}]}
            """)));
        // Walk is overridden by the same clip, so the hero moves as under the plain controller and
        // only the controller's type differs.
        Env.AddBundle(Override + ".k", [Controller + ".k", "m/walk.anim.json.k"], (Override, LoaderEnvironment.Text(
            """{"base": {"$asset": "m/hero.controller"}, "overrides": {"walk": {"$asset": "m/walk.anim.json"}}}""")));
        Env.AddBundle(Clips + ".k", [], (Clips, LoaderEnvironment.Text(
            """{"name": "wave", "length": 1.5, "curves": [{"path": "Hips/Spine/RightHand", "property": "localPosition.y", "keys": [[0, 0], [1.5, 0.5]]}]}""")));
        Env.WriteManifest();
    }

    public LoaderEnvironment Env { get; }

    public static Dictionary<string, string> Parts(params (string Slot, string Path)[] parts) => parts.ToDictionary(p => p.Slot, p => p.Path);

    public static Dictionary<string, string> AllParts() => Parts(("body", "m/body"), ("hair", "m/hair"), ("weapon", "m/weapon"));

    /// <summary>A hero created synchronously with every part and the override controller.</summary>
    public static int CreateHero() => ModelFactory.CreateModel(Avatar, Override, AllParts());

    /// <summary>
    /// Needs a model whose object exists: GetModelObject returns null for an unknown or released
    /// id, and the call on it then throws.
    /// </summary>
    public static ModelAux Aux(int id) => ModelFactory.GetModelObject(id)!.GetComponent<ModelAux>()!;

    /// <summary>Steps until no loader is pooled any more after everything was released.</summary>
    public void CollectAll()
    {
        // The number of rounds is fixed and nothing is checked here; the caller compares
        // PooledFiles with 0 afterwards.
        for (int i = 0; i < 12; i++)
            Env.Collect();
    }

    public int PooledFiles => LoaderFactory.Instance.GetCount<LoaderFile>();

    /// <summary>
    /// Bone names are quoted and joined, so Hips and Spine become "Hips", "Spine" inside the array.
    /// The prefab's root takes the last path segment, body for m/body. Nothing is escaped, so names
    /// must be plain text.
    /// </summary>
    private void AddPart(string path, string meshName, params string[] bones)
    {
        var names = string.Join(", ", bones.Select(b => $"\"{b}\""));
        // With two dollar signs only doubled braces are filled in, so the single braces stay JSON.
        Env.AddBundle(path + ".prefab.json.k", [], (path + ".prefab.json", LoaderEnvironment.Text($$"""
            {"name": "{{Path.GetFileName(path)}}", "children": [{"name": "{{meshName}}",
              "components": [{"type": "TarnEngine.Rendering.SkinnedMeshRenderer", "boneNames": [{{names}}]}]}]}
            """)));
    }

    public void Dispose()
    {
        EntityFactory.Instance = null;
        Env.Dispose();
    }
}
