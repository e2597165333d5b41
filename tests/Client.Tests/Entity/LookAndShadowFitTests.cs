/*
 * Builds small scenes on top of ModelContent and steps frames to see how a shadow is scaled and
 * where a head ends up pointing. The constructor adds the shadow prefab that ModelAux loads and
 * then writes the manifest. The two look tests use different components: IKLookAt acts within one
 * frame, while HeadLook works over many frames and heeds whether the character is walking.
 */
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The fake shadow fitted to a model's footprint, look-at IK at its fixed weights, and the head look of a walking character.</summary>
public sealed class LookAndShadowFitTests : IDisposable
{
    private readonly ModelContent content = new();

    public LookAndShadowFitTests()
    {
        // The template is scaled (2, 1, 2) over a 2 x 2 quad: a 4 x 4 footprint, half of which (2) is what a model is fitted to.
        content.Env.AddBundle("effects/common/shadow.prefab.json.k", [], ("effects/common/shadow.prefab.json",
            LoaderEnvironment.Text("""{"name": "shadow", "transform": {"scale": [2, 1, 2]}}""")));
        content.Env.WriteManifest();
    }

    public void Dispose()
    {
        // Navigation data is held statically, so the walking test's ground would otherwise remain
        // for later tests.
        NavMesh.RemoveAllNavMeshData();
        content.Dispose();
    }

    /// <summary>
    /// Makes a flat square in the xz plane, centred on the origin: size 6 puts the corners at -3
    /// and 3 on both axes.
    /// </summary>
    private static Mesh Quad(float size)
    {
        float h = size / 2f;
        return new Mesh { vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)], triangles = [0, 2, 1, 0, 3, 2] };
    }

    private static void Draw(SceneObject go, Mesh mesh)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The factor is the model's size over 2, capped at 1: size 1 gives 0.5, and size 6 gives 3,
    /// which becomes 1. With no renderer to measure, it stays 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)] // half the template's footprint
    [InlineData(6f, 1f)] // never larger than the template
    [InlineData(0f, 1f)] // nothing to measure: the template's own size
    public void A_shadow_without_a_size_is_fitted_to_the_models_footprint(float modelSize, float factor)
    {
        var template = LoaderFactory.LoadObject(ModelAux.fakeShadowPath, LoaderMode.Sync, null);
        // The prefab text has no mesh, so one is put on the loaded template before the shadow is
        // made from it. The loader is held until the end of the test.
        Draw((SceneObject)template.ResultObject!, Quad(2f));
        var model = new SceneObject("Model");
        model.transform.position = new Vector3(3, 0, 3);
        if (modelSize > 0f)
        {
            var body = new SceneObject("Body");
            body.transform.SetParent(model.transform, false);
            Draw(body, Quad(modelSize));
        }
        var aux = model.AddComponent<ModelAux>();

        aux.EnableFakeShadow(true);

        var shadow = model.transform.Find("fakeShadow")!;
        // The factor multiplies the template's own scale of (2, 1, 2), so 0.5 gives (1, 0.5, 1).
        Assert.Equal(new Vector3(2f * factor, factor, 2f * factor), shadow.localScale);
        LoaderFactory.ReleaseLoader(template);
    }

    [Fact]
    public void Look_at_IK_turns_the_head_at_once_as_far_as_its_weights_and_clamp_allow_and_lets_go_without_a_target()
    {
        var model = ModelFactory.GetModelObject(ModelContent.CreateHero())!;
        model.transform.SetParent(null, false);
        var head = model.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head)!;
        content.Env.Step();
        // The rest direction is read after one step but before IKLookAt is added, so it is the
        // pose without any look-at.
        var rest = head.forward;
        var target = new SceneObject("Target");
        target.transform.position = head.position + new Vector3(10f, 0f, 0f);
        var ik = model.AddComponent<IKLookAt>();
        ik.lookTarget = target.transform;

        content.Env.Step();
        // Body 0.8 x 0.3 of the turn, then the head 0.8 x 0.9 of what is left, inside the clamp's 90 degrees.
        float turned = Vector3.Angle(rest, head.forward);
        // For a turn of 90 degrees the body takes 0.24 of it, 21.6, and the head 0.72 of the
        // remaining 68.4, about 49.2; together that is nearly 71.
        Assert.InRange(turned, 65f, 76f);
        // The angle alone would also pass for a turn the wrong way, so this checks that the head
        // came nearer to the target's side.
        Assert.True(Vector3.Angle(head.forward, Vector3.right) < Vector3.Angle(rest, Vector3.right));

        ik.lookTarget = null;
        content.Env.Step();
        // Without a target the head is back within one frame, with no easing out.
        Assert.True(Vector3.Angle(rest, head.forward) < 1f);
    }

    [Fact]
    public void A_walking_character_keeps_its_head_to_its_facing_and_looks_at_the_target_once_it_stops()
    {
        // One square polygon, 40 by 40, serves as ground; it must exist before the agent can be
        // warped onto it.
        NavMesh.AddNavMeshData(new NavMeshData([new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40)], [[0, 1, 2, 3]], [0]));
        var walker = new SceneObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        var character = walker.AddComponent<CharacterAux>();
        Assert.True(agent.Warp(new Vector3(2f, 0f, 2f)));
        var model = ModelFactory.GetModelObject(ModelContent.CreateHero())!;
        model.transform.SetParent(walker.transform, false);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(2f, 1.8f, 30f);
        var look = model.AddComponent<HeadLook>();
        look.SetLookAt(target.transform);

        // Walking along +x, the target far ahead on +z: the head stays with the body.
        agent.SetDestination(new Vector3(10f, 0f, 2f));
        content.Env.Step(80);
        Assert.True(character.IsMoving());
        Assert.True(Quaternion.Angle(look.LookRotation, model.transform.rotation) < 5f);
        // Walking holds the head to the body but leaves the component on, so it can take up the
        // target again after the stop.
        Assert.True(look.enabled);

        content.Env.Step(200);
        Assert.False(character.IsMoving());
        var toTarget = Quaternion.LookRotation(target.transform.position - model.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head)!.position);
        // The head need not point exactly at the target, only be over 20 degrees nearer to it than
        // the body's facing.
        Assert.True(Quaternion.Angle(look.LookRotation, toTarget) < Quaternion.Angle(model.transform.rotation, toTarget) - 20f);
    }
}
