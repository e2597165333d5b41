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

    private static readonly Dictionary<Material, Material> Default2Gray = [];
    private static readonly Dictionary<Material, Material> Gray2Default = [];
    private static LoaderFile? UI2GreyMatLoader;
    private static Shader? UICustomeShader;
    private static Shader? UIDefaultShader;
    private static bool looked;

    /// <summary>Gives the shared grey-capable material; by default loaded once through the loader pool.</summary>
    internal static Func<Material?> GreyMaterialSource { get; set; } = LoadGreyMaterial;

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
            twins[imgMaterial] = twin;
            back[twin] = imgMaterial;
        }
        return twin;
    }

    public static void SetImageGrey(Image? img, int flag)
    {
        if (img == null) return;
        if (!looked)
        {
            UICustomeShader = Shader.Find("VeskShader/UI/UIDefault");
            UIDefaultShader = Shader.Find("UI/Default");
            looked = true;
        }
        if (UIDefaultShader != null && img.material?.shader == UIDefaultShader)
        {
            var shared = GreyMaterialSource();
            if (shared != null)
            {
                if (UICustomeShader != null) shared.shader = UICustomeShader;
                img.material = shared;
            }
        }
        var next = getGrayMaterial(img.material, flag > 0);
        if (next != null) img.material = next;
    }

    public static void SetObjectGray(SceneObject? obj, int flag)
    {
        if (obj == null) return;
        foreach (var img in obj.GetComponentsInChildren<Image>(true))
            SetImageGrey(img, flag);
    }

    public static Material? GetGreySwitchMaterial(Material? mat)
    {
        if (mat == null) return null;
        if (Default2Gray.TryGetValue(mat, out var gray)) return gray;
        return Gray2Default.TryGetValue(mat, out var normal) ? normal : null;
    }

    private static Material? LoadGreyMaterial()
    {
        UI2GreyMatLoader ??= LoaderFactory.LoadFile(GreyMaterialPath, LoaderMode.Sync, null);
        return UI2GreyMatLoader.Asset as Material;
    }

    internal static void ResetForTests()
    {
        Default2Gray.Clear();
        Gray2Default.Clear();
        looked = false;
        GreyMaterialSource = LoadGreyMaterial;
    }
}
