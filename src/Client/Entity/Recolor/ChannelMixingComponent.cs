/*
 * Gives one renderer its recoloured look. A scheme arrives through SetRuntimeParam or
 * SetEditorConfig, which store their own config and call Apply. Apply needs EnsureInitialized to
 * set up the material and EnsureMaskTexture to find a mask; it then writes matrices, mask and base
 * texture to the material and repeats the mask and matrices in a property block. OnDisable and
 * OnEnable switch the effect off and on without another Apply. Without a ModelAux above the
 * object, this component makes the material copy itself and destroys it in OnDestroy; with one,
 * OnDestroy leaves the material alone.
 */
using Quarnel;
using TarnEngine;
using TarnEngine.Rendering;
using Object = TarnEngine.Object;

namespace VeskFramework;

/// <summary>
/// Recolours the renderer of its object: a per-renderer copy of its material gets the scheme's mask, its
/// eight mixing matrices and the recolour keyword. Main thread only.
/// </summary>
public sealed class ChannelMixingComponent : ScriptBehaviour
{
    private const string RecolorKeyword = "_RECOLOR_ON";
    private const string RecoloredMark = "Recolored";

    private bool _hasInitialized;
    private Matrix4x4[]? paramMatrices;
    private LoaderTexture? maskLoader;
    /// <summary>
    /// Path of the last mask loaded by path; it changes only when a load succeeds, so a failed path
    /// is tried again by the next Apply in play mode.
    /// </summary>
    private string maskPathInUse = "";
    private LoaderTexture? baseLoader;
    /// <summary>
    /// Main texture of the material as found at initialisation, put back when the component is
    /// disabled or a new scheme brings no base texture.
    /// </summary>
    private Texture? originalTexture;
    private Material? activeMaterial;
    private MaterialPropertyBlock? matBlock;

    /// <summary>The shader property names and ids, resolved once.</summary>
    public static class Uniforms
    {
        public const string MainTexName = "_MainTex";
        public const string RecolorMaskName = "_RecolorMask";
        public const string MixingMatricesName = "_MixingMatrices";
        public static readonly int MainTex = Shader.PropertyToID(MainTexName);
        public static readonly int RecolorMask = Shader.PropertyToID(RecolorMaskName);
        public static readonly int MixingMatrices = Shader.PropertyToID(MixingMatricesName);
    }

    public Texture? MaskTexture { get; set; }

    public Texture? BaseTexture { get; set; }

    public ChannelMixingConfig? MixingConfig { get; set; }

    /// <summary>
    /// When set before initialisation, it replaces the renderer's material; otherwise
    /// initialisation records the renderer's shared material here.
    /// </summary>
    public Material? originalMaterial { get; set; }

    /// <summary>The renderer's own recolour material; none before initialisation.</summary>
    public Material? ActiveMaterial => activeMaterial;

    /// <summary>The matrices handed to the shader.</summary>
    public IReadOnlyList<Matrix4x4> ParamMatrices => paramMatrices ?? [];

    /// <summary>The colour that marks channel i in a mask: red bit 0, green bit 1, blue bit 2; white outside 0..6.</summary>
    public static Color GetColorOfMaskIndex(int i) =>
        i is < 0 or > 6 ? Color.white : new Color(i & 1, (i >> 1) & 1, (i >> 2) & 1, 1f);

    public void SetRuntimeParam(ChannelMixingParam? param)
    {
        if (param is null)
            return;
        MixingConfig = new ChannelMixingConfig(param);
        Apply(false);
    }

    public void SetEditorConfig(ChannelMixingConfig? config)
    {
        if (config is null)
            return;
        // Copied because Apply empties BaseAssetPath after a failed load, which would otherwise
        // reach the caller's config.
        MixingConfig = new ChannelMixingConfig(config);
        Apply(false);
    }

    public bool HasInitialized() => _hasInitialized;

    public Texture? GetOrignalTexture() => originalTexture ?? activeMaterial?.GetTexture(Uniforms.MainTex);

    /// <summary>
    /// Prepares the material once and returns whether it is ready. Without a renderer, or with
    /// neither a shared nor a preset material, it returns false and leaves _hasInitialized unset,
    /// so a later call tries again.
    /// </summary>
    public bool EnsureInitialized()
    {
        if (_hasInitialized)
            return true;
        if (paramMatrices is null)
        {
            paramMatrices = new Matrix4x4[ChannelMixing.MaxMaskIndex];
            Array.Fill(paramMatrices, Matrix4x4.identity);
        }
        var renderer = GetComponent<Renderer>();
        if (renderer == null || (renderer.sharedMaterial is null && originalMaterial is null))
            return false;
        if (originalMaterial is not null)
        {
            renderer.sharedMaterial = originalMaterial;
            renderer.material = originalMaterial;
        }
        var model = EngineUtils.GetComponentInParent<ModelAux>(sceneObject, true, true);
        if (model != null)
        {
            originalMaterial ??= renderer.sharedMaterial;
            var before = renderer.sharedMaterial;
            activeMaterial = renderer.material;
            // A material other than the one seen before reading renderer.material is a new copy,
            // which the model is given to adopt; if the same one comes back, there is no new copy
            // to hand over and the model is only marked.
            if (activeMaterial is not null && !ReferenceEquals(activeMaterial, before))
                model.AdoptMaterialCopy(activeMaterial);
            else
                model.MarkMatInstanced();
            // The mark is added once: a component added after an earlier one was removed can meet
            // a material that already bears it.
            if (activeMaterial is not null && !activeMaterial.name.Contains(RecoloredMark, StringComparison.Ordinal))
                activeMaterial.name += "(" + RecoloredMark + ")";
        }
        if (activeMaterial is null)
        {
            originalMaterial ??= renderer.sharedMaterial;
            var shared = renderer.sharedMaterial!;
            // With no ModelAux the copy is made here, and the renderer gets it only when Apply
            // assigns it.
            activeMaterial = new Material(shared.shader) { name = shared.name + "(" + RecoloredMark + ")" };
            activeMaterial.CopyPropertiesFromMaterial(shared);
        }
        else
        {
            renderer.material = activeMaterial;
        }
        originalTexture = activeMaterial.GetTexture(Uniforms.MainTex);
        _hasInitialized = activeMaterial is not null;
        return _hasInitialized;
    }

    /// <summary>Whether a mask is present; a scheme that names another mask than the one in use loads that one.</summary>
    public bool EnsureMaskTexture()
    {
        var config = MixingConfig;
        if (config?.MaskAsset is { } direct)
        {
            MaskTexture = direct;
            return true;
        }
        var path = config?.MaskAssetPath ?? "";
        // An empty path accepts whatever mask is already set; a path differing only in letter case
        // counts as the one in use.
        if (MaskTexture is not null && (path.Length == 0 || string.Equals(path, maskPathInUse, StringComparison.OrdinalIgnoreCase)))
            return true;
        if (path.Length > 0 && Application.isPlaying)
        {
            var previous = maskLoader;
            maskLoader = LoaderFactory.LoadTexture(path, LoaderMode.Sync, null);
            if (maskLoader.Asset is { } loaded)
            {
                MaskTexture = loaded;
                maskPathInUse = path;
            }
            LoaderFactory.ReleaseLoader(previous);
        }
        return MaskTexture is not null;
    }

    public void Apply(bool fromInpector)
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null || !EnsureInitialized() || !EnsureMaskTexture())
            return;
        // MixingConfig must be set by now: the two setters assign it before calling, and Start
        // checks it.
        var config = MixingConfig!;
        for (int i = 0; i < ChannelMixing.MaxMaskIndex; i++)
            paramMatrices![i] = config.MaskParams[i].ParamMatrix;
        var material = activeMaterial!;
        // While disabled, the keyword stays off but the rest is still written, so OnEnable can
        // show the scheme without another Apply.
        if (enabled)
            material.EnableKeyword(RecolorKeyword);
        material.SetTexture(Uniforms.RecolorMask, MaskTexture);
        material.SetMatrixArray(Uniforms.MixingMatricesName, paramMatrices!);
        renderer.material = material;

        // The base texture comes from the config's asset, else from its path; with neither, the
        // original main texture returns, unless fromInpector is true, which leaves the current one
        // in place.
        if (config.BaseAsset is { } baseAsset)
        {
            BaseTexture = baseAsset;
            material.SetTexture(Uniforms.MainTex, baseAsset);
        }
        else if (config.BaseAssetPath.Length > 0)
        {
            // The new loader is taken before the old one goes, so reloading the same url keeps its texture.
            var previous = baseLoader;
            baseLoader = LoaderFactory.LoadTexture(config.BaseAssetPath, LoaderMode.Sync, null);
            if (baseLoader.Asset is { } texture)
            {
                BaseTexture = texture;
                material.SetTexture(Uniforms.MainTex, texture);
            }
            else
            {
                // Emptied so that the next Apply does not try the failed path again.
                config.BaseAssetPath = "";
                material.SetTexture(Uniforms.MainTex, originalTexture);
            }
            LoaderFactory.ReleaseLoader(previous);
        }
        else if (!fromInpector && BaseTexture is not null)
        {
            // Cleared because OnEnable would otherwise put the dropped texture back.
            BaseTexture = null;
            LoaderFactory.ReleaseLoader(baseLoader);
            baseLoader = null;
            material.SetTexture(Uniforms.MainTex, originalTexture);
        }

        matBlock ??= new MaterialPropertyBlock();
        matBlock.Clear();
        // Read first so that other overrides the renderer already carries are written back with
        // the block.
        renderer.GetPropertyBlock(matBlock);
        matBlock.SetTexture(Uniforms.RecolorMask, MaskTexture);
        matBlock.SetMatrixArray(Uniforms.MixingMatricesName, paramMatrices!);
        renderer.SetPropertyBlock(matBlock);
    }

    protected override void Start()
    {
        if (MixingConfig is not null)
            Apply(false);
    }

    protected override void OnEnable()
    {
        // Tested before EnsureInitialized, so an enable that does the initialising only prepares
        // the material and the keyword waits for Apply.
        if (_hasInitialized && activeMaterial is not null)
        {
            if (BaseTexture is not null)
                activeMaterial.SetTexture(Uniforms.MainTex, BaseTexture);
            activeMaterial.EnableKeyword(RecolorKeyword);
        }
        EnsureInitialized();
    }

    protected override void OnDisable()
    {
        if (activeMaterial is null)
            return;
        if (originalTexture is not null)
            activeMaterial.SetTexture(Uniforms.MainTex, originalTexture);
        activeMaterial.DisableKeyword(RecolorKeyword);
    }

    protected override void OnDestroy()
    {
        var model = EngineUtils.GetComponentInParent<ModelAux>(sceneObject, true, true);
        var renderer = GetComponent<Renderer>();
        if (model == null)
        {
            if (activeMaterial is not null && !ReferenceEquals(activeMaterial, originalMaterial))
                Object.Destroy(activeMaterial);
            if (originalMaterial is not null)
            {
                if (renderer != null)
                    renderer.material = originalMaterial;
                originalMaterial = null;
            }
        }
        LoaderFactory.ReleaseLoader(maskLoader);
        maskLoader = null;
        LoaderFactory.ReleaseLoader(baseLoader);
        baseLoader = null;
        originalTexture = null;
    }
}
