/*
 * Turns images grey by swapping their material for a twin that differs in one shader keyword.
 * SetObjectGray passes a hierarchy's images to SetImageGrey, which may first replace a
 * default-shader material with the shared grey-capable one, then asks getGrayMaterial for the
 * twin. Twins, shaders and the loader live in the current client world's UIGreyState.
 */
using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Grey looks of images through material twins: each material gets at most one grey clone (and each
/// grey one its normal twin), kept for the run, so grey and back gives the very material of before.
/// Main thread only.
/// </summary>
public static class UIGrey
{
    public const string GrayKeyword = "MAKE_COLOR_GRAY";
    public const string GreyMaterialPath = "Shaders/UI2Grey.mat";

    /// <summary>The current client world's grey look.</summary>
    internal static UIGreyState State => ClientWorld.Current.Get(static () => new UIGreyState());

    private static Dictionary<Material, Material> Default2Gray => State.Default2Gray;

    private static Dictionary<Material, Material> Gray2Default => State.Gray2Default;

    private static Func<Material?> GreyMaterialSource => State.GreyMaterialSource;

    /// <summary>
    /// Null means there is nothing to swap: no material was given, or it already has the wanted
    /// look. Callers then keep the current material.
    /// </summary>
    public static Material? getGrayMaterial(Material? imgMaterial, bool isGray)
    {
        if (imgMaterial == null || imgMaterial.IsKeywordEnabled(GrayKeyword) == isGray)
            return null;
        var (twins, back) = isGray ? (Default2Gray, Gray2Default) : (Gray2Default, Default2Gray);
        if (!twins.TryGetValue(imgMaterial, out var twin))
        {
            twin = new Material(imgMaterial);
            if (isGray) twin.EnableKeyword(GrayKeyword);
            else twin.DisableKeyword(GrayKeyword);
            // Recording both directions lets the way back find the source: after M yields grey G,
            // asking for G with isGray false returns M without cloning.
            twins[imgMaterial] = twin;
            back[twin] = imgMaterial;
        }
        return twin;
    }

    public static void SetImageGrey(Image? img, int flag)
    {
        if (img == null) return;
        var state = State;
        // Looked is set even when a shader is not found, so the search is not repeated.
        if (!state.Looked)
        {
            state.CustomShader = Shader.Find("VeskShader/UI/UIDefault");
            state.DefaultShader = Shader.Find("UI/Default");
            state.Looked = true;
        }
        // This swap happens for flag 0 too; if the source yields null, the image keeps its own
        // material.
        if (state.DefaultShader != null && img.material?.shader == state.DefaultShader)
        {
            var shared = GreyMaterialSource();
            if (shared != null)
            {
                if (state.CustomShader != null) shared.shader = state.CustomShader;
                img.material = shared;
            }
        }
        // A flag of zero or below restores the normal look. The material is read again because it
        // may have just become the shared one.
        var next = getGrayMaterial(img.material, flag > 0);
        if (next != null) img.material = next;
    }

    public static void SetObjectGray(SceneObject? obj, int flag)
    {
        if (obj == null) return;
        foreach (var img in obj.GetComponentsInChildren<Image>(true))
            SetImageGrey(img, flag);
    }

    /// <summary>
    /// Only looks up existing twins in either direction; it creates none, so a material never
    /// switched gives null.
    /// </summary>
    public static Material? GetGreySwitchMaterial(Material? mat)
    {
        if (mat == null) return null;
        if (Default2Gray.TryGetValue(mat, out var gray)) return gray;
        return Gray2Default.TryGetValue(mat, out var normal) ? normal : null;
    }

    internal static Material? LoadGreyMaterial()
    {
        var loader = State.Loader ??= LoaderFactory.LoadFile(GreyMaterialPath, LoaderMode.Sync, null);
        return loader.Asset as Material;
    }
}
