using System.Text.RegularExpressions;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

public sealed partial class ShaderBundleContentTests
{
    [GeneratedRegex(@"^// shader: (.+)$", RegexOptions.Multiline)]
    private static partial Regex ShaderHeader();

    // The shaders that scripts' post effects, the capture blur and the depth feed find by name: with the bundle the
    // start-up reads, no script has to load them first.
    [Fact]
    public void The_shader_bundle_carries_every_shader_the_post_effects_find_by_name()
    {
        var content = PostFxScene.ContentFolder;
        var lines = File.ReadAllLines(Path.Combine(content, "bundle_pack_info.txt"));
        var start = Array.IndexOf(lines, "::res/shaders/shaderbundle.k");
        Assert.True(start >= 0, "the shader bundle's group");
        var names = lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("::", StringComparison.Ordinal))
            .Where(l => l.EndsWith(".shader", StringComparison.Ordinal))
            .Select(l => ShaderHeader().Match(File.ReadAllText(Path.Combine(content, l))).Groups[1].Value.Trim())
            .ToHashSet();
        string[] needed =
        [
            PostEffectBehaviour.uberShaderName, BloomComponent.bloomShaderName, DepthOfFieldComponent.dofShaderName,
            UserLutComponent.lutBlendShaderName, RadialBlurComponent.shaderName, TiltShiftBlurComponent.shaderName,
            SceneCaptureBg.blurShaderName, CustomDepthGen.shaderName,
        ];
        Assert.Empty(needed.Except(names));
    }
}
