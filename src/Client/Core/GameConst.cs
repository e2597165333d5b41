using TarnEngine;
using System.Diagnostics.CodeAnalysis;

namespace LuaEngine;

/// <summary>The client's build-dependent values, fixed names, patch marks and layer numbers. Main thread only.</summary>
public static class GameConst
{
    public const string VersionTxt = "patch_version";
    public const string FilesTxt = "patch_info";
    public const string PackageVersion = "package_version";
    public const string CurFiles = "cur_files_info.txt";
    public const string BundlePackInfoTxt = "bundle_pack_info.txt";
    public const string HeadFile = "head_code";
    public const string PackageSource = "package_source";
    public const string RemoteBasePrefix = "b_";
    public const string shaderBundlePath = "res/shaders/shaderbundle";
    public const string UpdateModeStr = "UpdateMode";
    public const string LuaBundleModeStr = "LuaBundleMode";
    public const string LoadOriginalPrefab = "LoadOriginalPrefab";
    public const string PartchSerMarkKey = "PatchSerMark";
    public const string PatchIntegraty = "PatchIntegraty";
    public const string BaseDownloadedRvn = "BaseDownloadedRvn";
    public const int DesignerResolutionWidth = 1920;
    public const int DesignerResolutionHeight = 1080;

    /// <summary>True in a release build; the head-code configuration may overwrite it later.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool IsPublishVersion = !Debug.isDebugBuild;

    /// <summary>The lowest level the logging facade writes: 3 (nothing) when published, else 1.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int CurLogLevel = IsPublishVersion ? Debug.LOG_LEVEL_RELEASE : Debug.LOG_LEVEL_WARNING;

    /// <summary>Target frame rate: 30 when published, else 60.</summary>
    public static readonly int GameFrameRate = IsPublishVersion ? 30 : 60;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool HeadCodePatchEnable = true;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string LuaHeadCode = string.Empty;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool ForceIntranet;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string PatchPostfix = string.Empty;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string PatchSPMark = string.Empty;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string PatchSerMark = string.Empty;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int pkgOrigRvn;
    public static readonly bool RemoteBaseMode = true;

    // Looked up in the current engine's layer names each time: a world may rename a layer.
    public static int DefaultLayer => LayerMask.NameToLayer("Default");
    public static int UILayer => LayerMask.NameToLayer("UI");
    public static int UIHideLayer => LayerMask.NameToLayer("UIHide");
    public static int PlayerLayer => LayerMask.NameToLayer("Player");
    public static int EffectLayer => LayerMask.NameToLayer("Effect");
    public static int TriggerLayer => LayerMask.NameToLayer("Trigger");
    public static int NPCLayer => LayerMask.NameToLayer("NPC");
    public static int Player2Layer => LayerMask.NameToLayer("Player2");
    public static int Effect2Layer => LayerMask.NameToLayer("Effect2");

    /// <summary>The start-up runs the patch procedure: preference "UpdateMode" is non-zero and patching is allowed.</summary>
    public static bool IsUpdateMode() => Prefs.GetInt(UpdateModeStr, 0) != 0 && HeadCodePatchEnable;

    /// <summary>Scripts come from script bundles: preference "LuaBundleMode" is 0 or absent.</summary>
    public static bool IsLuaBundleMode() => Prefs.GetInt(LuaBundleModeStr, 0) == 0;

    /// <summary>Assets come from asset bundles: preference "LoadOriginalPrefab" is 0 or absent.</summary>
    public static bool IsLoadFromBundle() => Prefs.GetInt(LoadOriginalPrefab, 0) == 0;
}
