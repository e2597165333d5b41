using System.Collections;
using System.Collections.Frozen;
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// The long-lived owner of the shader bundle. The start-up creates it, tells it when a patch replaced
/// the bundle and starts its warm-up without waiting for it. The warm-up draws every material the
/// bundle carries, and copies of it with the keyword sets scenes use, as a tiny triangle just inside
/// the main camera's far plane, so a material's first appearance in a scene does not stall a frame.
/// </summary>
public sealed class VeskShaderModule
{
    /// <summary>Copies drawn between two frames before the warm-up waits for the next one.</summary>
    private const int DrawsPerFrame = 4;

    private static readonly FrozenSet<string> staticShaderMap = new[]
    {
        "VeskShader/Scene/SceneCommon",
        "VeskShader/Scene/SceneCover",
        "VeskShader/Scene/ScenePBR",
        "TerrainMesh/Legacy Shaders/Diffuse-3Layers",
        "TerrainMesh/Legacy Shaders/Diffuse-4Layers",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly FrozenSet<string> dynamicShaderMap = new[]
    {
        "VeskShader/Character/CharacterMatCap",
        "VeskShader/Character/CharacterHair",
        "VeskShader/Character/CharacterHairLow",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly string[][] dummyVariantPrefix = [[]];

    private static readonly string[][] staticVariantPrefix =
    [
        ["DIRECTIONAL", "LIGHTMAP_ON", "LIGHTMAP_SHADOW_MIXING"],
        ["DIRECTIONAL", "LIGHTMAP_ON", "LIGHTMAP_SHADOW_MIXING", "SHADOW_SCREEN"],
        ["DIRECTIONAL", "FOG_LINEAR", "LIGHTMAP_ON", "LIGHTMAP_SHADOW_MIXING"],
        ["DIRECTIONAL", "FOG_LINEAR", "LIGHTMAP_ON", "LIGHTMAP_SHADOW_MIXING", "SHADOW_SCREEN"],
    ];

    private static readonly string[][] dynamicVariantPrefix =
    [
        ["DIRECTIONAL"],
        ["DIRECTIONAL", "FOG_LINEAR"],
        ["DIRECTIONAL", "FOG_LINEAR", "VERTEXLIGHT_ON"],
    ];

    // Each group holds mutually exclusive keywords, one chosen per combination; "" chooses none of them.
    private static readonly string[][] dummyCustomKeywords = [[""]];

    private static readonly FrozenDictionary<string, string[][]> shaderCustomKeywords = new Dictionary<string, string[][]>(StringComparer.Ordinal)
    {
        ["VeskShader/Character/CharacterMatCap"] = [["QUALITY_HIGH", "QUALITY_LOW"], ["", "_RECOLOR_ON"]],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly Dictionary<string, Shader> _shaderDict = new(StringComparer.Ordinal);
    private LoaderAsset? _shaderLoader;

    public static VeskShaderModule? Instance
    {
        get => S.Instance;
        private set => S.Instance = value;
    }

    public string ShaderVariantsPath { get; set; } = "";

    /// <summary>A patch replaced the shader bundle; the next warm-up reopens it. Never cleared.</summary>
    public bool NeedPatchReload { get; private set; }

    public bool HasInitCompleted { get; private set; }

    /// <summary>
    /// The start-up routine runs and has not read the bundle yet, so its shaders (the image-effect shaders among
    /// them) are still to come; shader users wait quietly meanwhile instead of reporting a miss.
    /// </summary>
    public bool ShadersPending { get; private set; }

    /// <summary>Where warm-up draws go; tests record them.</summary>
    internal Action<Mesh, Matrix4x4, Material, Camera> drawMesh { get; set; } =
        static (mesh, matrix, material, camera) => Graphics.DrawMesh(mesh, matrix, material, 0, camera);

    public static VeskShaderModule CreateVeskShaderModule()
    {
        Instance = new VeskShaderModule();
        return Instance;
    }

    public void SetNeedPatchReload() => NeedPatchReload = true;

    /// <summary>The start-up routine: the variant collection and the warm-up, when assets come from bundles.</summary>
    public IEnumerator Init()
    {
        if (GameConst.IsLoadFromBundle())
        {
            ShadersPending = true;
            WarmUpShadersFromVariants();
            yield return WarmUpShaders();
            // A bundle that could not be read leaves the module uninitialised.
            if (_shaderLoader?.Bundle == null)
                yield break;
        }
        HasInitCompleted = true;
    }

    /// <summary>The bundle's shader of that name; null for an unknown name and before the bundle was read.</summary>
    public Shader? GetShader(string shaderName) =>
        shaderName is not null && _shaderDict.TryGetValue(shaderName, out var shader) ? shader : null;

    /// <summary>
    /// Warms the shader-variant collection at <see cref="ShaderVariantsPath"/>. The engine compiles a
    /// variant on its first draw and has no collection asset of its own, so a loaded object is never one
    /// and the step ends after the load.
    /// </summary>
    public void WarmUpShadersFromVariants()
    {
        if (string.IsNullOrEmpty(ShaderVariantsPath))
            return;
        LoaderFactory.LoadFile(EngineUtils.StripAssetPrefixForBundle(ShaderVariantsPath), LoaderMode.Sync, null);
    }

    /// <summary>The warm-up routine: reads the bundle into the name map, then draws its materials' variants.</summary>
    public IEnumerator WarmUpShaders()
    {
        VeskOutLog.tSet2();
        var path = GameConst.shaderBundlePath + AppEngine.GetConfig(QuarnelDefaultConfigs.AssetBundleExt);
        _shaderLoader ??= LoaderFactory.LoadAsset(path, LoaderMode.Sync, null);
        if (NeedPatchReload)
            _shaderLoader.ReloadBundle();
        var bundle = _shaderLoader.Bundle;
        if (bundle == null)
        {
            ShadersPending = false;
            yield break;
        }

        var request = bundle.LoadAllAssetsAsync(typeof(TarnEngine.Object));
        while (!request.isDone)
            yield return null;

        var materials = new List<Material>();
        foreach (var asset in request.allAssets)
        {
            if (asset is Shader shader)
                _shaderDict[shader.name] = shader;
            else if (asset is Material material)
                materials.Add(material);
        }

        ShadersPending = false;

        var drawCount = 0;
        var counter = new int[10];
        var copies = new List<Material>();
        foreach (var source in materials)
        {
            var camera = VeskCameraManager.GetMainCamera();
            while (!IsUsable(camera))
            {
                drawCount = 0;
                yield return null;
                camera = VeskCameraManager.GetMainCamera();
            }
            var hidden = camera!.transform.position + camera.transform.forward * (camera.farClipPlane - 1f);
            var matrix = Matrix4x4.TRS(hidden, Quaternion.identity, Vector3.one);
            drawMesh(GetDummyMesh(), matrix, source, camera);

            var shaderName = source.shader != null ? source.shader.name : "";
            var prefixes = staticShaderMap.Contains(shaderName) ? staticVariantPrefix
                : dynamicShaderMap.Contains(shaderName) ? dynamicVariantPrefix : dummyVariantPrefix;
            var groups = shaderCustomKeywords.TryGetValue(shaderName, out var custom) ? custom : dummyCustomKeywords;
            foreach (var prefix in prefixes)
            {
                AddCombinations(source, prefix, groups, counter, copies);
                foreach (var copy in copies)
                {
                    camera = VeskCameraManager.GetMainCamera();
                    while (!IsUsable(camera))
                    {
                        drawCount = 0;
                        yield return null;
                        camera = VeskCameraManager.GetMainCamera();
                    }
                    drawCount++;
                    drawMesh(GetDummyMesh(), matrix, copy, camera!);
                    if (drawCount >= DrawsPerFrame)
                    {
                        drawCount = 0;
                        yield return null;
                    }
                }
            }
            drawCount = 0;
            yield return null;
            foreach (var copy in copies)
                TarnEngine.Object.Destroy(copy);
            copies.Clear();
        }
    }

    /// <summary>Empties the name map and lets go of the bundle, so the next warm-up loads it again.</summary>
    public void UnloadAllShader()
    {
        _shaderDict.Clear();
        if (_shaderLoader is not null)
        {
            LoaderFactory.ReleaseLoader(_shaderLoader, false);
            _shaderLoader = null;
        }
    }

    /// <summary>The one-triangle mesh every warm-up draw uses.</summary>
    public static Mesh GetDummyMesh()
    {
        if (S.dummyMesh is null)
        {
            S.dummyMesh = new Mesh
            {
                name = "ShaderWarmUp",
                vertices = [new(-1f, 1f, 0f), new(1f, 1f, 0f), new(0f, -1f, 0f)],
                uv = [new(0f, 0f), new(1f, 0f), new(0.5f, 1f)],
            };
            S.dummyMesh.triangles = [0, 1, 2];
        }
        return S.dummyMesh;
    }

    private static bool IsUsable(Camera? camera) => camera != null && camera.enabled && camera.sceneObject.activeInHierarchy;

    // One copy per combination of the groups, chosen like an odometer whose last group turns fastest.
    private static void AddCombinations(Material source, string[] prefix, string[][] groups, int[] counter, List<Material> copies)
    {
        var n = groups.Length;
        Array.Clear(counter, 0, n + 1);
        while (counter[0] < groups[0].Length)
        {
            var copy = new Material(source);
            copies.Add(copy);
            foreach (var keyword in prefix)
            {
                if (keyword.Length > 0)
                    copy.EnableKeyword(keyword);
            }
            for (var i = 0; i < n; i++)
            {
                var chosen = counter[i];
                var group = groups[i];
                for (var k = 0; k < group.Length; k++)
                {
                    if (k != chosen && group[k].Length > 0)
                        copy.DisableKeyword(group[k]);
                }
                if (group[chosen].Length > 0)
                    copy.EnableKeyword(group[chosen]);
            }
            counter[n - 1]++;
            for (var k = n - 1; k >= 1; k--)
            {
                if (counter[k] >= groups[k].Length)
                {
                    counter[k] = 0;
                    counter[k - 1]++;
                }
            }
        }
    }

    private static ShaderModuleState S => Quarnel.ClientWorld.Current.Get(static () => new ShaderModuleState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ShaderModuleState
    {
        public Mesh? dummyMesh;
        public VeskShaderModule? Instance;
    }
}
