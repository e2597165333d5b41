/*
 * Covers the registry side of ModelFactory: models are created, assembled, changed, replaced and
 * released through an integer id. Asynchronous requests finish only while content.Env steps
 * frames, so tests step until a callback has run and then inspect the nodes, bones and animator of
 * the model object. A request overtaken by a later one on the same model loses its callback, a
 * rule that several tests check for parts, part sets and whole models. ModelContent installs a new
 * factory for each test, so ids and models do not carry over.
 */
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class ModelRegistryTests : IDisposable
{
    private readonly ModelContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Parts_are_assembled_on_the_avatar_skeleton_by_bone_name_and_animate_with_it()
    {
        int id = ModelContent.CreateHero();

        var model = ModelFactory.GetModelObject(id)!;
        Assert.Equal(ModelContent.Avatar, model.name);
        Assert.NotNull(model.GetComponent<ModelAux>());
        // The skinned mesh leaves its part and sits beside it, bound to the avatar's own bones.
        var body = ModelFactory.GetModelPartNodes(id, "body")!;
        // The part's root comes first and its mesh second; other tests here index [1] to reach the
        // mesh.
        Assert.Equal(["m/body", "BodyMesh"], body.Select(n => n.name));
        Assert.All(body, n => Assert.Same(model.transform, n.transform.parent));
        var mesh = body[1].GetComponent<SkinnedMeshRenderer>()!;
        // The bones keep the order of the part's boneNames, which matters because a skinned mesh
        // refers to its bones by index.
        Assert.Equal([model.transform.Find("Hips"), model.transform.Find("Hips/Spine"), model.transform.Find("Hips/LeftLeg")], mesh.bones);
        var weapon = ModelFactory.GetModelPartNodes(id, "weapon")![1].GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(model.transform.Find("Hips/Spine/RightHand"), weapon.bones[0]);

        var animator = model.GetComponent<Animator>()!;
        Assert.IsType<AnimatorOverrideController>(animator.runtimeAnimatorController);
        animator.SetTrigger("ToWalk");
        var hips = model.transform.Find("Hips")!;
        var heights = new List<float>();
        // The idle clip moves the spine and leaves the hip at 1, so a height over 1.05 can only
        // come from the walk, which peaks at 1.1.
        for (int i = 0; i < 30; i++)
        {
            content.Env.Step();
            heights.Add(mesh.bones[0]!.localPosition.y);
        }
        Assert.Same(hips, mesh.bones[0]);
        Assert.True(heights.Max() > 1.05f, "the body's hip bone follows the walk clip");
    }

    [Fact]
    public void Ids_count_up_from_one_and_a_released_model_leaves_no_loader_behind()
    {
        var calls = new List<int>();
        // The id is returned at once, before loading has finished, so the model can be released or
        // changed by id meanwhile.
        int first = ModelFactory.CreateModelAsync(ModelContent.Avatar, ModelContent.Controller, ModelContent.AllParts(), calls.Add);
        Assert.Equal(1, first);
        // Released while loading: its callback never runs and its object never appears.
        ModelFactory.ReleaseModel(first);
        content.Env.Step(30);
        Assert.Empty(calls);
        Assert.Null(ModelFactory.GetModelObject(first));

        int second = ModelFactory.CreateModelAsync(ModelContent.Avatar, null, ModelContent.AllParts(), calls.Add);
        Assert.Equal(2, second);
        content.Env.StepUntil(() => calls.Count == 1);
        Assert.Equal([2], calls);
        ModelFactory.ReleaseModel(second);
        Assert.Null(ModelFactory.GetModelObject(second));

        content.CollectAll();
        Assert.Equal(0, content.PooledFiles);
    }

    [Fact]
    public void A_synchronous_first_load_assembles_inside_the_call_without_a_check_routine()
    {
        var calls = new List<int>();
        int id = ModelFactory.CreateModelReal(ModelContent.Avatar, ModelContent.Controller, ModelContent.AllParts(), LoaderMode.Sync, calls.Add, false);

        Assert.Equal([id], calls);
        var state = ModelFactory.GetModel(id)!;
        // No frame was stepped: the callback ran before the call returned, so no loading is left
        // for a routine to watch. With false as the last argument the object stays inactive.
        Assert.Null(state.CheckRoutine);
        Assert.False(state.Obj!.activeSelf);
    }

    [Fact]
    public void A_path_table_keeps_only_string_values_of_the_known_keys()
    {
        // Rejected here are numbers in place of a path (animator, hair), a key that is no slot
        // (cape) and a key that is no string (1.0). Such entries are dropped without an exception.
        var (avatar, animator, parts) = ModelFactory.ReadPathTable(new Dictionary<object, object?>
        {
            ["avatar"] = ModelContent.Avatar, ["animator"] = 3.0, ["body"] = "m/body", ["hair"] = 7.0,
            ["face"] = "", ["cape"] = "m/hat", [1.0] = "m/weapon",
        });
        Assert.Equal(ModelContent.Avatar, avatar);
        Assert.Null(animator);
        Assert.Equal(ModelContent.Parts(("body", "m/body")), parts);
    }

    /// <summary>
    /// The placeholder's name is --LoadFailed-- followed by the path, so m/missing can be read off
    /// the object. Creation still reports the id, so a caller waiting for it can go on.
    /// </summary>
    [Theory]
    [InlineData("", "--LoadFailed--")]
    [InlineData("m/missing", "--LoadFailed--m/missing")]
    public void A_missing_avatar_gives_a_placeholder_that_still_reports_its_id_and_attaches_no_part(string avatar, string name)
    {
        var calls = new List<int>();
        var parts = new List<string>();
        int id = ModelFactory.CreateModelReal(avatar, ModelContent.Controller, ModelContent.AllParts(), LoaderMode.Sync, calls.Add, true);
        ModelFactory.AddModelPartWithCallback(id, "hair", "m/hat", parts.Add);
        content.Env.Step(5);

        var placeholder = ModelFactory.GetModelObject(id)!;
        Assert.Equal(name, placeholder.name);
        Assert.Equal([id], calls);
        // A part request for a placeholder ends without its callback, so callers must not wait for
        // it.
        Assert.Empty(parts);
        Assert.Null(placeholder.GetComponent<Animator>());
        // The slot is known but holds no node, so the result is an empty list; an unknown id gives
        // null.
        Assert.Empty(ModelFactory.GetModelPartNodes(id, "body")!);
    }

    [Fact]
    public void A_slot_refilled_twice_keeps_the_old_nodes_until_the_last_refill_attaches_and_calls_only_its_callback()
    {
        int id = ModelContent.CreateHero();
        var model = ModelFactory.GetModelObject(id)!;
        var calls = new List<string>();

        ModelFactory.AddModelPartWithCallback(id, "hair", "m/hat", s => calls.Add("first " + s));
        ModelFactory.AddModelPartWithCallback(id, "hair", "m/weapon", s => calls.Add("second " + s));
        Assert.NotNull(model.transform.Find("HairMesh2"));

        content.Env.StepUntil(() => calls.Count > 0);
        content.Env.Step(2);
        Assert.Equal(["second hair"], calls);
        Assert.Equal(["m/weapon", "WeaponMesh"], ModelFactory.GetModelPartNodes(id, "hair")!.Select(n => n.name));
        // The old node outlives the attachment of the new one for a short while, and OldLoaders is
        // null again once it is gone.
        content.Env.Step();
        Assert.Null(model.transform.Find("HairMesh2"));
        Assert.Null(ModelFactory.GetModel(id)!.OldLoaders);
    }

    [Fact]
    public void Avatar_and_controller_changes_never_call_the_part_callback()
    {
        int id = ModelContent.CreateHero();
        var calls = new List<string>();
        ModelFactory.AddModelPartWithCallback(id, "avatar", ModelContent.Avatar + ".prefab.json", calls.Add);
        // Both names share this method with the part slots, and the change is carried out, here
        // from the override to the plain controller; only the callback is left out.
        ModelFactory.AddModelPartWithCallback(id, "animator", ModelContent.Controller, calls.Add);
        content.Env.Step(20);

        Assert.Empty(calls);
        Assert.IsType<AnimatorController>(ModelFactory.GetModelObject(id)!.GetComponent<Animator>()!.runtimeAnimatorController);
    }

    [Fact]
    public void An_all_replace_change_without_parts_empties_every_slot_and_still_calls_back()
    {
        int id = ModelContent.CreateHero();
        int called = 0;
        // The table holds only an avatar, so Parts is empty and the avatar itself goes unused.
        // With true, slots missing from the dictionary are emptied and then give null instead of a
        // list.
        ModelFactory.ChangeModelPartsReal(id, ModelFactory.ReadPathTable(new Dictionary<object, object?> { ["avatar"] = "m/other" }).Parts, true, () => called++);
        content.Env.Step(3);

        Assert.Equal(1, called);
        Assert.All(["body", "hair", "weapon"], slot => Assert.Null(ModelFactory.GetModelPartNodes(id, slot)));
        Assert.Null(ModelFactory.GetModelObject(id)!.transform.Find("BodyMesh"));
    }

    [Fact]
    public void Only_the_last_of_two_part_changes_calls_back()
    {
        int id = ModelContent.CreateHero();
        var calls = new List<string>();
        ModelFactory.ChangeModelPartsReal(id, ModelContent.Parts(("hair", "m/hat")), false, () => calls.Add("first"));
        // The slots differ, yet the second change takes over the callback: it belongs to the
        // model, not to the slot.
        ModelFactory.ChangeModelPartsReal(id, ModelContent.Parts(("weapon", "m/hat")), false, () => calls.Add("second"));
        content.Env.StepUntil(() => calls.Count > 0);
        content.Env.Step(3);

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Replacing_before_the_first_assembly_keeps_the_id_and_calls_only_the_replacement_callback()
    {
        var created = new List<int>();
        int replaced = 0;
        int id = ModelFactory.CreateModelAsync(ModelContent.Avatar, ModelContent.Controller, ModelContent.AllParts(), created.Add);
        // The replacement takes over an id whose first model is not built yet. Its part list
        // stands in for the first one entirely, hence no hair slot at the end.
        ModelFactory.ReplaceModelReal(id, ModelContent.Avatar, ModelContent.Override, ModelContent.Parts(("body", "m/body")), () => replaced++);
        content.Env.StepUntil(() => replaced > 0);

        Assert.Empty(created);
        Assert.Equal(1, replaced);
        Assert.NotNull(ModelFactory.GetModelObject(id));
        Assert.Null(ModelFactory.GetModelPartNodes(id, "hair"));
    }

    [Fact]
    public void A_whole_model_replacement_swaps_parts_and_controller_into_the_same_object()
    {
        int id = ModelContent.CreateHero();
        var model = ModelFactory.GetModelObject(id)!;
        bool replacingInCallback = false;
        // The callback runs while IsReplacing is still true, so code in it must not take the
        // replacement as finished.
        ModelFactory.ReplaceModelReal(id, ModelContent.Avatar, ModelContent.Controller, ModelContent.Parts(("hair", "m/hat")), () =>
            replacingInCallback = ModelFactory.GetModel(id)!.IsReplacing);
        content.Env.StepUntil(() => !ModelFactory.GetModel(id)!.IsReplacing);
        content.Env.Step();

        Assert.True(replacingInCallback);
        Assert.Same(model, ModelFactory.GetModelObject(id));
        Assert.Null(model.transform.Find("BodyMesh"));
        var hat = model.transform.Find("HatMesh")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(model.transform.Find("Hips/Spine/Head"), hat.bones[0]);
        Assert.IsType<AnimatorController>(model.GetComponent<Animator>()!.runtimeAnimatorController);
    }

    [Fact]
    public void Replacing_with_a_model_whose_avatar_failed_swaps_the_parts_without_an_animator_exchange()
    {
        int id = ModelContent.CreateHero();
        int replaced = 0;
        ModelFactory.ReplaceModelReal(id, "m/missing", ModelContent.Controller, ModelContent.Parts(("hair", "m/hat")), () => replaced++);
        content.Env.StepUntil(() => replaced > 0);

        var model = ModelFactory.GetModelObject(id)!;
        // The missing avatar brings no animator to exchange, so the hero must still have its own
        // with a controller, and the callback runs all the same.
        Assert.NotNull(model.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.DoesNotContain(content.Env.Logs, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Scale_visibility_and_layer_requests_act_on_the_model_object()
    {
        int id = ModelContent.CreateHero();
        var model = ModelFactory.GetModelObject(id)!;
        ModelFactory.ScaleModelAll(id, 2f);
        // The scale is set, not multiplied: 2 applied twice stays 2, unlike in ScaleModelPart.
        ModelFactory.ScaleModelAll(id, 2f);
        Assert.Equal(Vector3.one * 2f, model.transform.localScale);

        ModelFactory.ShowModelAll(id, false);
        Assert.False(model.activeSelf);
        ModelFactory.ShowModelAll(id, true);
        Assert.True(model.activeSelf);

        ModelFactory.SetModelLayer(id, 14);
        // Layers run from 0 to 31; 32 and -1 are ignored, so 14 stays on the root and on the bones
        // below it.
        ModelFactory.SetModelLayer(id, 32);
        ModelFactory.SetModelLayer(id, -1);
        Assert.Equal(14, model.transform.Find("Hips/Spine/Head")!.sceneObject.layer);
        Assert.Equal(14, model.layer);
    }

    [Fact]
    public void Scaling_a_part_twice_multiplies_its_bind_poses()
    {
        int id = ModelContent.CreateHero();
        var mesh = ModelFactory.GetModelPartNodes(id, "body")![1].GetComponent<SkinnedMeshRenderer>()!;
        var shared = new Mesh { bindposes = [Matrix4x4.Translate(new Vector3(0, -1, 0))] };
        mesh.sharedMesh = shared;

        ModelFactory.ScaleModelPart(id, "body", 2f);
        ModelFactory.ScaleModelPart(id, "body", 2f);

        // The scaling works on the model's own copy of the mesh, because changing the shared one
        // would alter every renderer that uses it.
        Assert.NotSame(shared, mesh.sharedMesh);
        Assert.Equal(Matrix4x4.Translate(new Vector3(0, -1, 0)), shared.bindposes[0]);
        var point = mesh.sharedMesh!.bindposes[0].MultiplyPoint3x4(new Vector3(1, 1, 0));
        // The factor 2 * 2 = 4 is applied before the bind pose: (1, 1, 0) becomes (4, 4, 0), then
        // moves down to (4, 3, 0). The other order would give (4, 0, 0).
        Assert.Equal(new Vector3(4, 3, 0), point);
    }

    [Fact]
    public void Requests_for_unknown_ids_do_nothing()
    {
        // No model has id 99: the changes return without an exception and the lookups give null.
        ModelFactory.AddModelPart(99, "body", "m/body");
        ModelFactory.DelModelPart(99, "body");
        ModelFactory.ScaleModelAll(99, 2f);
        ModelFactory.ManualRebindAniamtor(99);
        ModelFactory.ReleaseModel(99);
        Assert.Null(ModelFactory.GetModelPartNodes(99, "body"));
        Assert.Null(ModelFactory.GetModelObject(99));
    }
}
