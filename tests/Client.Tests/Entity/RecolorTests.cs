/*
 * Checks recolour schemes from the JSON table down to the material of a model part. A test writes
 * its table into a bundle, creates a hero, dresses a mesh node in the recolour shader and applies
 * a scheme by id through RecolorHelper. The scheme's mask and mixing matrices then sit in a
 * ChannelMixingComponent on the node, where the tests read them. The table has to be written
 * before the first lookup, and the node dressed before a scheme is applied. Two further tests
 * cover the export format and the colours of mask channels on their own.
 */
using Quarnel;
using Quarnel.Entity;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class RecolorTests : IDisposable
{
    /// <summary>
    /// A stub with empty shader bodies: the header comments declare the keyword and properties that
    /// the tests read back from the material.
    /// </summary>
    private static readonly Shader Recolor = Shader.Parse(
        "// shader: VeskShader/Character/CharacterRecolor\n// keywords: _RECOLOR_ON\n// properties: _MainTex=Texture _RecolorMask=Texture _MixingMatrices=Matrix\n// pass: Base\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n",
        "VeskShader/Character/CharacterRecolor");

    private readonly ModelContent content = new();

    public RecolorTests()
    {
        // The masks differ in width, 8 and 4 pixels, so a loaded texture can be recognised by its
        // width alone.
        content.Env.AddBundle("m/maska.png.k", [], ("m/maska.png", LoaderEnvironment.Png(8, 1)));
        content.Env.AddBundle("m/maskb.png.k", [], ("m/maskb.png", LoaderEnvironment.Png(4, 1)));
    }

    public void Dispose()
    {
        content.Dispose();
    }

    /// <summary>
    /// The manifest is rewritten after the bundle is added, so that the loader can find the table.
    /// </summary>
    private void Table(string json)
    {
        content.Env.AddBundle("misc/recolordata.json.k", [], ("misc/recolordata.json", LoaderEnvironment.Text(json)));
        content.Env.WriteManifest();
    }

    private static string Record(int id, string mask, string extra = "") =>
        $$"""{"ConfigId": {{id}}, "MaskPath": "{{mask}}", "TintBytes": [255, 128, 0, 255]{{extra}}}""";

    /// <summary>
    /// Builds 128 integers, 8 matrices of 16, in thousandths. Within a matrix, places 0, 5 and 10
    /// get the scale and place 15 gets 1000: Params(2) gives a diagonal of 2000, 2000, 2000, 1000,
    /// which reads back as 2, 2, 2, 1.
    /// </summary>
    private static string Params(float scale) =>
        ", \"ParamArray\": [" + string.Join(", ", Enumerable.Range(0, 128).Select(k => k % 16 % 5 == 0 && k % 16 != 15 ? (int)(scale * 1000) : k % 16 == 15 ? 1000 : 0)) + "]";

    /// <summary>
    /// Gives one node of a part a fresh material with the recolour shader. The node must carry a
    /// SkinnedMeshRenderer, which node 0, the part object, does not.
    /// </summary>
    private static SkinnedMeshRenderer Dress(int id, string slot, int node)
    {
        var r = ModelFactory.GetModelPartNodes(id, slot)![node].GetComponent<SkinnedMeshRenderer>()!;
        r.sharedMaterials = [new Material(Recolor) { name = "skin", mainTexture = new Texture2D(2, 2) }];
        return r;
    }

    [Fact]
    public void The_table_keeps_the_later_record_of_an_id_defaults_missing_keys_and_refuses_short_tints()
    {
        // The second record for 5 has no ParamArray. The values must therefore be the defaults,
        // not those of the first record, which shows that records replace and do not merge.
        Table($$"""{"data": [{{Record(5, "m/maska.png", Params(2))}}, {{Record(5, "m/maskb.png")}}, {"ConfigId": 6, "TintBytes": [1, 2, 3]}, {"ConfigId": 7}]}""");
        var manager = RecolorManager.Get();

        var five = manager.LoadItem(5)!;
        Assert.Equal("m/maskb.png", five.MaskPath);
        Assert.Equal(new ChannelMixingParam().ParamArray, five.ParamArray);
        // Three tint bytes where four are needed: the record is left out and an error names the
        // scheme and the key.
        Assert.Null(manager.LoadItem(6));
        Assert.Contains(content.Env.Errors, e => e.Contains("scheme 6", StringComparison.Ordinal) && e.Contains("TintBytes", StringComparison.Ordinal));
        Assert.Equal(Color.white, RecolorHelper.GetConfigTintColor(7));
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), RecolorHelper.GetConfigTintColor(5));
        // An id that is not in the table gives white, just as record 7 does without a tint.
        Assert.Equal(Color.white, RecolorHelper.GetConfigTintColor(99));
    }

    [Fact]
    public void A_part_takes_its_scheme_and_digit_named_mesh_nodes_take_the_derived_one_when_the_table_has_it()
    {
        // The scales tell the schemes apart: 3 carries 2 and 32 carries 3. The hair node has the
        // digit 2 in its name, so scheme 3 becomes 3 followed by 2, which is 32; the body node has
        // no digit and stays with 3.
        Table($$"""{"data": [{{Record(3, "m/maska.png", Params(2))}}, {{Record(32, "m/maska.png", Params(3))}}, {{Record(4, "m/maska.png")}}]}""");
        int id = ModelContent.CreateHero();
        var hair = Dress(id, "hair", 1);
        var body = Dress(id, "body", 1);

        Assert.True(RecolorHelper.ApplyRecoloration(id, "hair", 3));
        Assert.True(RecolorHelper.ApplyRecoloration(id, "body", 3));
        // The part object itself has no renderer and is passed over.
        Assert.Null(ModelFactory.GetModelPartNodes(id, "hair")![0].GetComponent<ChannelMixingComponent>());
        Assert.Equal(3f, hair.GetComponent<ChannelMixingComponent>()!.ParamMatrices[0][0], 3);
        Assert.Equal(2f, body.GetComponent<ChannelMixingComponent>()!.ParamMatrices[0][0], 3);
        var material = body.sharedMaterial!;
        Assert.True(material.IsKeywordEnabled("_RECOLOR_ON"));
        Assert.Equal(8, material.GetTexture("_RecolorMask")!.width);
        Assert.Equal(8, material.GetMatrixArray("_MixingMatrices")!.Length);
        Assert.True(ModelContent.Aux(id).isMatInstanced);

        // Scheme 4 has no derived 42: the digit-named node keeps its scheme.
        Assert.True(RecolorHelper.ApplyRecoloration(id, "hair", 4));
        Assert.Equal(3f, hair.GetComponent<ChannelMixingComponent>()!.ParamMatrices[0][0], 3);
        // False stands for an unknown scheme, and below for an unknown model; neither throws.
        Assert.False(RecolorHelper.ApplyRecoloration(id, "hair", 9));
        Assert.False(RecolorHelper.ApplyRecoloration(99, "hair", 3));

        RecolorHelper.RemoveRecoloration(id, "body");
        Assert.Null(body.GetComponent<ChannelMixingComponent>());
    }

    [Fact]
    public void An_inactive_mesh_node_is_skipped()
    {
        Table($$"""{"data": [{{Record(3, "m/maska.png")}}]}""");
        int id = ModelContent.CreateHero();
        var body = Dress(id, "body", 1);
        body.sceneObject.SetActive(false);
        // Skipping the only mesh node does not count as failure, so the result is still true.
        Assert.True(RecolorHelper.ApplyRecoloration(id, "body", 3));
        Assert.Null(body.GetComponent<ChannelMixingComponent>());
    }

    [Fact]
    public void A_second_scheme_with_another_mask_loads_that_mask_and_shows_its_matrices()
    {
        Table($$"""{"data": [{{Record(1, "m/maska.png", Params(2))}}, {{Record(2, "m/maskb.png", Params(0.5f))}}]}""");
        int id = ModelContent.CreateHero();
        var body = Dress(id, "body", 1);
        RecolorHelper.ApplyRecoloration(id, "body", 1);
        var mixing = body.GetComponent<ChannelMixingComponent>()!;
        var first = LoaderFactory.LoadTexture("m/maska.png", LoaderMode.Sync, null);
        // One reference belongs to the component and one to the load just made here. Releasing the
        // latter leaves the component as the sole holder.
        Assert.Equal(2, first.RefCount);
        LoaderFactory.ReleaseLoader(first);

        RecolorHelper.ApplyRecoloration(id, "body", 2);
        Assert.Equal(4, mixing.MaskTexture!.width);
        Assert.Equal(0.5f, mixing.ParamMatrices[0][0], 3);
        // Changing to the other mask must give the first one back, or its texture would stay
        // loaded.
        Assert.Equal(0, first.RefCount);
    }

    [Fact]
    public void Switching_the_component_off_and_on_toggles_the_recolour_without_reloading()
    {
        Table($$"""{"data": [{{Record(1, "m/maska.png")}}]}""");
        int id = ModelContent.CreateHero();
        var body = Dress(id, "body", 1);
        var original = body.sharedMaterial!.mainTexture;
        RecolorHelper.ApplyRecoloration(id, "body", 1);
        var mixing = body.GetComponent<ChannelMixingComponent>()!;
        var material = mixing.ActiveMaterial!;

        mixing.enabled = false;
        Assert.False(material.IsKeywordEnabled("_RECOLOR_ON"));
        // Off also puts the material's own main texture back, not just the keyword.
        Assert.Same(original, material.mainTexture);
        mixing.enabled = true;
        Assert.True(material.IsKeywordEnabled("_RECOLOR_ON"));
        Assert.NotNull(material.GetTexture("_RecolorMask"));
    }

    [Fact]
    public void A_config_survives_export_and_import_to_a_thousandth()
    {
        var config = new ChannelMixingConfig { ConfigId = 12, TintColor = new Color(0.5f, 1.5f, -1f, 0.25f), MaskAssetPath = "m/maska.png" };
        // Values are cut to thousandths towards zero: 1.23456 becomes 1234 and returns as 1.234,
        // while -2.0009 becomes -2000 and returns as -2. Rounding would have given -2.001.
        var m = Matrix4x4.identity;
        m[4] = 1.23456f;
        m[7] = -2.0009f;
        config.MaskParams[3].ParamMatrix = m;

        var back = new ChannelMixingConfig(config.ExportToRuntime());

        Assert.Equal(12, back.ConfigId);
        Assert.Equal("m/maska.png", back.MaskAssetPath);
        Assert.Equal(1.234f, back.MaskParams[3].ParamMatrix[4], 4);
        Assert.Equal(-2f, back.MaskParams[3].ParamMatrix[7], 4);
        Assert.Equal(1f, back.MaskParams[0].ParamMatrix[0], 4);
        // Tint channels are clamped to 0..1 and cut to a byte: 0.5 * 255 = 127.5 becomes 127, 1.5
        // ends as 1 and -1 as 0.
        Assert.Equal(127f / 255f, back.TintColor.r, 4);
        Assert.Equal(1f, back.TintColor.g, 4);
        Assert.Equal(0f, back.TintColor.b, 4);
        Assert.True(back.InitFromParam);
    }

    /// <summary>
    /// Bit 0 is red, bit 1 green and bit 2 blue, so 5 (binary 101) gives red and blue. Outside 0..7
    /// the answer is white: 9 does not fall back to its low bit, which would be red.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(3, 1f, 1f, 0f)]
    [InlineData(5, 1f, 0f, 1f)]
    [InlineData(6, 0f, 1f, 1f)]
    [InlineData(7, 1f, 1f, 1f)]
    [InlineData(9, 1f, 1f, 1f)]
    [InlineData(-1, 1f, 1f, 1f)]
    public void Mask_channels_are_marked_by_their_bits(int index, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ChannelMixingComponent.GetColorOfMaskIndex(index));
}
