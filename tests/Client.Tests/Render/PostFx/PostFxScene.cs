using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The image-effect shaders of the content folder and a main camera with the post-effect stack.</summary>
internal static class PostFxScene
{
    private static readonly string[] ShaderFiles =
    [
        "imagefx_uber.shader", "imagefx_bloom.shader", "imagefx_depth_of_field.shader", "imagefx_lut_blend.shader",
        "imagefx_radial_blur.shader", "imagefx_tilt_shift.shader", "imagefx_gaussian_blur.shader", "render_depth.shader",
    ];

    internal static string ContentFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "content", "shaders")))
                folder = folder.Parent;
            return Path.Combine(folder!.FullName, "content");
        }
    }

    internal const int Player = 8;
    internal const int Npc = 9;
    internal const int Effect = 10;
    internal const int Ground = 12;

    /// <summary>The game's named layers the stack, the depth feed and the capture look up.</summary>
    internal static void NameLayers()
    {
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Npc, "NPC");
        LayerMask.SetLayerName(Effect, "Effect");
        LayerMask.SetLayerName(11, "DistortionFX");
        LayerMask.SetLayerName(Ground, "Ground");
    }

    internal static void LoadShaders()
    {
        NameLayers();
        foreach (var file in ShaderFiles)
        {
            var path = Path.Combine(ContentFolder, "shaders", file);
            Shader.Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), path);
        }
    }

    /// <summary>A main camera seeing layers 0 and the player layer, with the stack and a fresh profile.</summary>
    internal static (Camera camera, PostEffectBehaviour pp) MainCamera(RenderTexture? target = null)
    {
        LoadShaders();
        PostEffectBehaviour.ResetDistortionCount();
        var camera = global::Client.Tests.TestCameraRig.Load();
        var so = camera.sceneObject;
        camera.allowHDR = false;
        camera.targetTexture = target;
        var pp = so.AddComponent<PostEffectBehaviour>();
        pp.SetProfile(new PostEffectProfile());
        return (camera, pp);
    }

    internal static void Quality(int level) => GameQualitySettings.SetGameQuality(level);
}
