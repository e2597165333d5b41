/*
 * Checks how ModelAux and ModelQualityHelper change a model's materials, shadows and renderers.
 * Most tests call Hero, which builds a model with known materials, attaches it to an entity and so
 * lets the current quality settings act on it; the quality must therefore be chosen before Hero is
 * called. Quality settings are static, so they are saved when the test object is built and put
 * back in Dispose. The loader tests compare reference counts to show that each borrowed asset is
 * returned.
 */
using LuaEngine;
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these change process-wide quality settings.
/// </summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class ModelAppearanceTests : IDisposable
{
    /// <summary>
    /// The hair and X-ray shaders carry the names ModelAux uses, so the tests can compare a
    /// material's shader with these very instances.
    /// </summary>
    private static readonly Shader Hair = Parse(ModelAux.HairShaderName, "_MainTex=Texture Quality=Float");
    private static readonly Shader HairLow = Parse(ModelAux.HairLowShaderName, "_MainTex=Texture Quality=Float");
    private static readonly Shader XRay = Parse(ModelAux.XRayShaderName, "_Color=Color");
    private static readonly Shader Skin = Parse("VeskShader/Character/CharacterSkin", "_MainTex=Texture Quality=Float");
    private static readonly Shader Scene = Parse("VeskShader/Scene/SceneCommon", "_MainTex=Texture");

    private readonly ModelContent content = new();
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so these two hold the
    /// settings as they were before any change here.
    /// </summary>
    private readonly int previousLevel = GameQualitySettings.qualityLevel;
    private readonly QualityProfileId previousProfile = GameQualitySettings.CurrentProfileId;

    public ModelAppearanceTests()
    {
        content.Env.AddBundle("effects/common/shadow.prefab.json.k", [], ("effects/common/shadow.prefab.json", LoaderEnvironment.Text("""{"name": "shadow"}""")));
        content.Env.AddBundle("m/glow.mat.json.k", [], ("m/glow.mat.json", LoaderEnvironment.Text("""{"name": "glow", "shader": "VeskShader/Character/CharacterXRay"}""")));
        content.Env.WriteManifest();
    }

    public void Dispose()
    {
        GameQualitySettings.SelectQualityProfile(previousProfile);
        GameQualitySettings.SetGameQuality(previousLevel);
        content.Dispose();
    }

    /// <summary>
    /// Both stages are empty, since the tests look only at shader identity, keywords and
    /// properties.
    /// </summary>
    private static Shader Parse(string name, string properties) =>
        Shader.Parse($"// shader: {name}\n// keywords: QUALITY_LOW QUALITY_HIGH\n// properties: {properties}\n// pass: Base\n#vertex\nvoid main() {{}}\n#fragment\nvoid main() {{}}\n", name);

    /// <summary>A hero whose body wears a skin material (with "Quality") and whose hair wears the hair shader.</summary>
    private (int Id, ModelAux Aux, SkinnedMeshRenderer Body, SkinnedMeshRenderer Hair, Material SharedSkin) Hero(bool localPlayer)
    {
        int id = ModelContent.CreateHero();
        var skin = new Material(Skin) { name = "skin" };
        var body = ModelFactory.GetModelPartNodes(id, "body")![1].GetComponent<SkinnedMeshRenderer>()!;
        var hair = ModelFactory.GetModelPartNodes(id, "hair")![1].GetComponent<SkinnedMeshRenderer>()!;
        var weapon = ModelFactory.GetModelPartNodes(id, "weapon")![1].GetComponent<SkinnedMeshRenderer>()!;
        // The body and the weapon share one skin material, so a change made to it in place shows
        // on both, while a copy does not.
        body.sharedMaterials = [skin];
        hair.sharedMaterials = [new Material(Hair) { name = "hair" }];
        weapon.sharedMaterials = [skin];
        var entity = EntityFactory.CreateEntity(id + 10, "Hero", "test");
        // Must be set before InitModelAfterLoaded, where the local player's materials are copied
        // and other models' are lowered.
        entity.isLocalPlayer = localPlayer;
        entity.InitModelAfterLoaded(ModelFactory.GetModelObject(id)!);
        return (id, ModelContent.Aux(id), body, hair, skin);
    }

    [Fact]
    public void Basic_quality_lowers_other_models_materials_but_copies_and_keeps_the_local_players()
    {
        GameQualitySettings.SelectQualityProfile(QualityProfileId.World);
        GameQualitySettings.SetGameQuality(0);

        var other = Hero(localPlayer: false);
        // Another entity's model is lowered in place: the shared material itself gets the keyword
        // and a "Quality" of 1.
        Assert.True(other.SharedSkin.IsKeywordEnabled("QUALITY_LOW"));
        Assert.Equal(1f, other.SharedSkin.GetFloat("Quality"));
        Assert.Same(HairLow, other.Hair.sharedMaterial!.shader);
        Assert.Equal(ShadowCastingMode.Off, other.Body.shadowCastingMode);

        var player = Hero(localPlayer: true);
        var own = player.Body.sharedMaterial!;
        // The local player wears a copy instead, which keeps "Quality" at 0 and the full hair
        // shader even at level 0.
        Assert.NotSame(player.SharedSkin, own);
        Assert.False(own.IsKeywordEnabled("QUALITY_LOW"));
        Assert.Equal(0f, own.GetFloat("Quality"));
        Assert.Same(Hair, player.Hair.sharedMaterial!.shader);
        Assert.True(player.Aux.isMatInstanced);

        // A high shader level of detail is never lowered, but still follows the shadow rules.
        var high = Hero(localPlayer: false);
        high.Aux.SetShaderLodHigh();
        high.Aux.ApplyGameQuality();
        // Hero has already lowered this model at level 0, so applying the quality again has to
        // remove QUALITY_LOW as well as set QUALITY_HIGH.
        Assert.True(high.Body.sharedMaterial!.IsKeywordEnabled("QUALITY_HIGH"));
        Assert.True(high.Body.sharedMaterial.IsKeywordEnabled("DAYNIGHT_OFF"));
        Assert.False(high.Body.sharedMaterial.IsKeywordEnabled("QUALITY_LOW"));
    }

    [Fact]
    public void Putting_a_quality_level_in_force_reaches_every_entitys_model()
    {
        GameQualitySettings.SelectQualityProfile(QualityProfileId.World);
        GameQualitySettings.SetGameQuality(3);
        var other = Hero(localPlayer: false);
        Assert.False(other.SharedSkin.IsKeywordEnabled("QUALITY_LOW"));

        // No method of the model is called here; the change of level must reach it by itself.
        GameQualitySettings.SetGameQuality(0);
        Assert.True(other.Body.sharedMaterial!.IsKeywordEnabled("QUALITY_LOW"));
    }

    [Fact]
    public void Player_shadow_quality_gives_the_local_player_a_real_shadow_and_others_a_fake_one()
    {
        GameQualitySettings.SelectQualityProfile(QualityProfileId.Town);
        GameQualitySettings.SetGameQuality(2);
        var player = Hero(localPlayer: true);
        var other = Hero(localPlayer: false);
        Assert.Equal(ShadowCastingMode.On, player.Body.shadowCastingMode);
        Assert.Equal(ShadowCastingMode.Off, other.Body.shadowCastingMode);

        player.Aux.SetFakeShadowScale(1.5f);
        other.Aux.SetFakeShadowScale(1.5f);
        // The player casts a real shadow, so setting a fake shadow's scale creates none for it,
        // while the same call on the other model does.
        Assert.Null(player.Aux.transform.Find("fakeShadow"));
        Assert.Equal(Vector3.one * 1.5f, other.Aux.transform.Find("fakeShadow")!.localScale);

        // Shadow-only passes switch the player's own renderers; a model that casts nothing is left alone.
        player.Aux.SetPlayerShadowOnly();
        other.Aux.SetPlayerShadowOnly();
        Assert.Equal(ShadowCastingMode.ShadowsOnly, player.Body.shadowCastingMode);
        Assert.Equal(ShadowCastingMode.Off, other.Body.shadowCastingMode);
        player.Aux.ResetPlayerShadowType();
        Assert.Equal(ShadowCastingMode.On, player.Body.shadowCastingMode);
    }

    [Fact]
    public void Xray_adds_one_material_only_while_every_material_is_a_character_one()
    {
        var hero = Hero(localPlayer: false);
        var entity = hero.Aux.entity!;
        entity.isEnabledXRay = true;
        hero.Aux.CheckXRayRenderEffect();
        // Setting the flag and then checking again still leaves one X-ray material, not two.
        Assert.Equal(1, hero.Body.sharedMaterials.Count(m => m!.shader == XRay));

        entity.isEnabledXRay = false;
        // The flag's setter takes the material off by itself; CheckXRayRenderEffect is not needed
        // for that.
        Assert.DoesNotContain(hero.Body.sharedMaterials, m => m!.shader == XRay);

        entity.isEnabledXRay = true;
        Assert.Equal(1, hero.Body.sharedMaterials.Count(m => m!.shader == XRay));
        // A scene shader on the hair is enough to remove the X-ray from the body too, because the
        // rule covers the whole model. Materials replaced directly like this are noticed by the
        // check that follows.
        hero.Hair.sharedMaterials = [new Material(Scene), .. hero.Hair.sharedMaterials];
        hero.Aux.CheckXRayRenderEffect();
        Assert.DoesNotContain(hero.Body.sharedMaterials, m => m!.shader == XRay);
    }

    [Fact]
    public void Added_materials_are_recovered_and_their_loader_is_given_back()
    {
        var hero = Hero(localPlayer: false);
        var before = hero.Body.sharedMaterials;
        hero.Aux.AddMaterial(hero.Id, "body", "m/glow.mat.json");
        hero.Aux.AddMaterial(hero.Id, "body", "m/glow.mat.json");
        // One original material plus two added copies of the same path: adding does not filter out
        // duplicates.
        Assert.Equal(3, hero.Body.sharedMaterials.Length);
        var loader = LoaderFactory.LoadFile("m/glow.mat.json", LoaderMode.Sync, null);
        // The two additions hold one reference each and this load holds the third, which is
        // returned on the next line.
        Assert.Equal(3, loader.RefCount);
        LoaderFactory.ReleaseLoader(loader);

        hero.Aux.RecoverMaterials(hero.Id);
        Assert.Equal(before, hero.Body.sharedMaterials);
        // Recovering gives back both remaining references, so the count falls from 2 to 0.
        Assert.Equal(0, loader.RefCount);

        hero.Aux.AddMaterial(hero.Id, "body", "m/glow.mat.json");
        hero.Aux.AddMaterial(hero.Id, "head", "m/glow.mat.json");
        // Model id 99 is not this hero's; whatever these three calls do, no reference may be left
        // once the model is released.
        hero.Aux.AddMaterial(99, "body", "m/glow.mat.json");
        ModelFactory.ReleaseModel(hero.Id);
        content.Env.Step();
        Assert.Equal(0, loader.RefCount);
    }

    [Fact]
    public void Destroying_a_model_destroys_its_own_material_copies_and_no_shared_material()
    {
        var hero = Hero(localPlayer: true);
        var copy = hero.Body.sharedMaterial!;
        // The name ends in "Instance" but the material was made by the test, so a name alone must
        // not get a material destroyed with the model.
        var sharedInstance = new Material(Skin) { name = "Shared Instance" };
        hero.Hair.sharedMaterials = [sharedInstance];

        ModelFactory.ReleaseModel(hero.Id);
        content.Env.Step();

        Assert.True(copy == null);
        Assert.False(sharedInstance == null);
        Assert.False(hero.SharedSkin == null);
    }

    [Fact]
    public void Hiding_then_reshowing_restores_only_the_renderers_that_were_on()
    {
        var hero = Hero(localPlayer: false);
        var effect = new SceneObject("Effect");
        effect.transform.SetParent(hero.Aux.transform, false);
        var on = effect.AddComponent<MeshRenderer>();
        var off = new SceneObject("Off");
        off.transform.SetParent(hero.Aux.transform, false);
        var offRenderer = off.AddComponent<MeshRenderer>();
        offRenderer.enabled = false;
        // The hair is a part of the model and comes back on although it was off before hiding; the
        // plain renderer added under the model stays off.
        hero.Hair.enabled = false;

        hero.Aux.HideModel(true);
        Assert.False(hero.Body.enabled || on.enabled);
        hero.Aux.ReshowModel();
        Assert.True(hero.Body.enabled && hero.Hair.enabled && on.enabled);
        Assert.False(offRenderer.enabled);
    }

    [Fact]
    public void A_quality_helper_lowers_the_hair_of_its_own_copies_below_level_two()
    {
        GameQualitySettings.SetGameQuality(1);
        var go = new SceneObject("Actor");
        var shared = new Material(Hair) { name = "hair" };
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMaterials = [shared];
        // The helper acts as soon as it is added, so the renderer and its material have to be in
        // place first. It lowers a copy and leaves the shared material's shader alone.
        go.AddComponent<ModelQualityHelper>();

        Assert.Same(HairLow, renderer.sharedMaterial!.shader);
        Assert.Same(Hair, shared.shader);
    }

    [Fact]
    public void A_fake_shadow_switched_off_is_destroyed_and_gives_its_template_back()
    {
        GameQualitySettings.SelectQualityProfile(QualityProfileId.World);
        GameQualitySettings.SetGameQuality(2);
        var hero = Hero(localPlayer: false);
        hero.Aux.EnableFakeShadow(false);
        // A negative scale is not applied: the model gets its shadow, but at a scale of one.
        hero.Aux.SetFakeShadowScale(-2f);
        var shadow = hero.Aux.transform.Find("fakeShadow")!;
        Assert.Equal(Vector3.one, shadow.localScale);
        var loader = LoaderFactory.LoadObject(ModelAux.fakeShadowPath, LoaderMode.Sync, null);
        // One reference belongs to the shadow and one to this load. After the test returns its
        // own, switching the shadow off must bring the count to 0.
        Assert.Equal(2, loader.RefCount);
        LoaderFactory.ReleaseLoader(loader);

        hero.Aux.EnableFakeShadow(false);
        content.Env.Step();
        Assert.Null(hero.Aux.transform.Find("fakeShadow"));
        Assert.Equal(0, loader.RefCount);
    }
}
