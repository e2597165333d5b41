/*
 * Runs the hero script against fresh model and entity factories, steps until it has finished
 * loading and inspects the result from the C# side. The model id in the script's table leads to
 * the model, and from there to its parent entity, part nodes, animator and material.
 */
using Client.Tests.UI;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The demo hero's script on the built package: the registry, the entity, clip replacement and recolouring through the script classes.</summary>
public sealed class DemoHeroScriptTests
{
    [Fact]
    public void The_script_assembles_the_hero_under_its_entity_swaps_its_idle_and_recolours_it()
    {
        using var run = new DemoRun(new HeadlessHost(new RaylibGlyphRasteriser()));
        ModelFactory.Instance = new ModelFactory();
        EntityFactory.Instance = new EntityFactory();
        using var hero = (LuaTableRef)run.Lua.DoString("hero = require('Logic/DemoHero').Start() return hero")[0]!;
        // Loading spreads over frames, so both the hero's aux and the preview's model id are
        // awaited, for 600 steps at most.
        run.StepUntil(() => run.Lua.DoString("return hero.aux ~= nil and hero.preview ~= nil and hero.preview.modelId ~= nil")[0] is true, 600);
        run.Step(5);

        int id = Convert.ToInt32(hero["modelId"], System.Globalization.CultureInfo.InvariantCulture);
        var model = ModelFactory.GetModelObject(id)!;
        Assert.Same(EntityFactory.GetEntity(100)!.transform, model.transform.parent);
        Assert.Same(model.GetComponent<ModelAux>(), EntityFactory.GetEntity(100)!.GetComponent<EntityController>()!.modelAux);
        foreach (var slot in new[] { "body", "face", "hair", "weapon" })
            Assert.Equal(2, ModelFactory.GetModelPartNodes(id, slot)!.Count);
        var overrides = Assert.IsType<AnimatorOverrideController>(model.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.Equal("hero_wave", overrides["hero_idle"]?.name);

        var body = ModelFactory.GetModelPartNodes(id, "body")![1].GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(body.sharedMaterial!.IsKeywordEnabled("_RECOLOR_ON"));
        // Compares identity and not names: the body part has to be skinned to the model's own
        // skeleton, or it would not follow the model's animation.
        Assert.Same(model.transform.Find("Hips/Spine/Chest"), body.bones[2]);
        var errors = run.Logs.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
