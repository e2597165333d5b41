/*
 * Checks what the mask components write into material stencil properties, then how a renderer's
 * sorting order and a particle effect's scale are adjusted. UIMask yields two materials: one
 * returned by `GetModifiedMaterial` for drawing the mask, and a pop material on its canvas
 * renderer that takes the depth bits away again. UIModelMask instead changes the materials of
 * renderers in its own hierarchy. The `Stencil` helper reads the five properties as one tuple, so
 * that a whole state is compared at once.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class StencilAndSortingTests : IDisposable
{
    private readonly WidgetStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>A window mask under <paramref name="depth"/> engine masks.</summary>
    private UIMask MaskAt(int depth, EMaskLayer layer = EMaskLayer.Layer0)
    {
        var parent = stage.Root.transform;
        for (int i = 0; i < depth; i++)
        {
            var outer = stage.Ui("outer" + i, parent, typeof(Image), typeof(Mask));
            parent = outer.transform;
        }
        var so = stage.Ui("mask", parent, typeof(Image));
        var mask = so.AddComponent<UIMask>();
        mask.MaskLayer = layer;
        return mask;
    }

    /// <summary>
    /// Material floats are cast to int so that a state compares exactly; the tuple order is
    /// reference, comparison, read mask, write mask, operation.
    /// </summary>
    private static (int Ref, int Comp, int Read, int Write, int Op) Stencil(Material m) =>
        ((int)m.GetFloat("_Stencil"), (int)m.GetFloat("_StencilComp"), (int)m.GetFloat("_StencilReadMask"), (int)m.GetFloat("_StencilWriteMask"), (int)m.GetFloat("_StencilOp"));

    /// <summary>
    /// The reference is Layer0's bit, 128, plus one bit per level up to the mask's own: depth 1
    /// gives 128 + 2 + 1 = 131. Its read mask covers the outer levels, here 1. The pop pass at
    /// depth 1 writes 1 through write mask 3, which clears bit 2 and leaves the outer bit 1 and the
    /// layer bit 128 untouched.
    /// </summary>
    [Theory]
    [InlineData(0, 129, 8, 127, 255, 0, 8, 127, 127)]
    [InlineData(1, 131, 3, 1, 131, 1, 3, 1, 3)]
    [InlineData(2, 135, 3, 3, 135, 3, 3, 3, 7)]
    public void The_mask_pass_sets_the_layer_bit_and_the_pop_pass_clears_only_the_depth_bits(
        int depth, int maskRef, int maskComp, int maskRead, int maskWrite, int popRef, int popComp, int popRead, int popWrite)
    {
        var mask = MaskAt(depth);
        var baseMaterial = Graphic.defaultGraphicMaterial;
        var m = mask.GetModifiedMaterial(baseMaterial);
        Assert.Equal((maskRef, maskComp, maskRead, maskWrite, (int)StencilOp.Replace), Stencil(m));
        Assert.Equal(15f, m.GetFloat("_ColorMask"));
        var pop = mask.graphic!.canvasRenderer.GetPopMaterial(0)!;
        Assert.Equal((popRef, popComp, popRead, popWrite, (int)StencilOp.Replace), Stencil(pop));
        // The pop pass changes the stencil alone and must not paint over what is already drawn.
        Assert.Equal(0f, pop.GetFloat("_ColorMask"));
    }

    [Fact]
    public void A_mask_seven_deep_draws_with_its_base_material_and_disabling_releases_its_materials()
    {
        // By the pattern above, depth 7 would need 128 as its own depth bit, which Layer0 already
        // uses, so the base material comes back unchanged.
        var deep = MaskAt(7);
        var baseMaterial = Graphic.defaultGraphicMaterial;
        Assert.Same(baseMaterial, deep.GetModifiedMaterial(baseMaterial));

        var mask = MaskAt(0);
        mask.showMaskGraphic = false;
        var m = mask.GetModifiedMaterial(baseMaterial);
        Assert.Equal(0f, m.GetFloat("_ColorMask"));
        mask.enabled = false;
        Assert.Null(mask.graphic!.canvasRenderer.GetPopMaterial(0));
        // Compared with `==` because `m` still holds a reference; the engine's operator reports a
        // destroyed object as null, which `Assert.Null` would not.
        Assert.True(m == null); // the cache destroyed its last use
    }

    private MeshRenderer Model(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null)
            so.transform.SetParent(parent, false);
        var r = so.AddComponent<MeshRenderer>();
        // Every model gets a material of its own, so a stencil value found on one was written to
        // that one. The shader is looked up by name, so it must be loaded before this runs.
        r.sharedMaterial = new Material(Shader.Find("VeskShader/UI/ModelMasked")!);
        return r;
    }

    [Fact]
    public void A_model_mask_draws_its_materials_only_on_its_layer_bit_and_disabling_draws_them_everywhere()
    {
        WidgetStage.ContentShader("ui_model_masked.shader");
        var root = Model("model");
        var hidden = Model("part", root.transform);
        // The inactive part shows that the mask also reaches renderers that are switched off.
        hidden.sceneObject.SetActive(false);
        var plain = new SceneObject("plain");
        plain.transform.SetParent(root.transform, false);
        var plainRenderer = plain.AddComponent<MeshRenderer>();
        plainRenderer.sharedMaterial = new Material(Graphic.defaultGraphicMaterial);
        // 6 differs from both values the mask writes, 8 when disabled and 3 when enabled, so any
        // write would show.
        plainRenderer.material!.SetFloat("_StencilComp", 6f);

        var mask = root.sceneObject.AddComponent<UIModelMask>();
        mask.enabled = false;
        foreach (var r in new[] { root, hidden })
            Assert.Equal((255, 8, 255, 255, 0), Stencil(r.material!));
        // The layer is chosen while the mask is disabled and takes effect on enabling: Layer1 uses
        // bit 64 as reference, read mask and write mask.
        mask.MaskLayer = EMaskLayer.Layer1;
        mask.enabled = true;
        foreach (var r in new[] { root, hidden })
            Assert.Equal((64, 3, 64, 64, 0), Stencil(r.material!));
        Assert.Equal(6f, plainRenderer.material!.GetFloat("_StencilComp")); // no stencil property: left alone
    }

    [Fact]
    public void Renderer_order_is_the_base_plus_its_own_on_the_default_layer()
    {
        var so = new SceneObject("fx");
        var r = so.AddComponent<MeshRenderer>();
        // The renderer's own order stays part of the sum: 500 + 10 = 510.
        r.sortingOrder = 500;
        var order = so.AddComponent<UIRendererOrder>();
        order.SetBaseOrder(10);
        Assert.Equal(510, r.sortingOrder);
        Assert.Equal("Default", r.sortingLayerName);
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(0, order.baseOrder);
        Assert.Equal(510, r.sortingOrder); // enabling does not touch the renderers
    }

    /// <summary>
    /// 1024 x 768 has a ratio of 1.333, which is 0.75 of 16:9, so a scale of 2 becomes 1.5. The
    /// exact ratio and the wider 2560 x 1080 keep 2.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1.5f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(2560, 1080, 2f)]
    public void Particles_shrink_on_screens_narrower_than_sixteen_by_nine(int width, int height, float scale)
    {
        // The size is set before the effect is activated, so the component starts with the screen
        // under test.
        stage.Env.Host.SetScreenSize(width, height, false);
        var so = new SceneObject("effect");
        so.SetActive(false);
        var child = new SceneObject("sparks");
        child.transform.SetParent(so.transform, false);
        child.AddComponent<ParticleSystem>();
        child.transform.localScale = new Vector3(2, 2, 2);
        // The child stays inactive throughout, yet its scale is still expected to change.
        child.SetActive(false);
        so.AddComponent<UIParticleScale>();
        so.SetActive(true);
        stage.Step();
        Assert.Equal(scale, child.transform.localScale.x, 5);
        Assert.Equal(scale, child.transform.localScale.z, 5);
    }
}
