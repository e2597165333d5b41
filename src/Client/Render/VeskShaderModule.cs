using System.Collections;

namespace VeskFramework;

/// <summary>
/// The long-lived owner of the shader bundle. The start-up creates it, tells it when a patch replaced
/// the bundle and starts its warm-up without waiting for it.
/// </summary>
public sealed class VeskShaderModule
{
    public static VeskShaderModule? Instance { get; private set; }

    public string ShaderVariantsPath { get; set; } = "";

    /// <summary>A patch replaced the shader bundle; the next warm-up reopens it. Never cleared.</summary>
    public bool NeedPatchReload { get; private set; }

    public bool HasInitCompleted { get; private set; }

    public static VeskShaderModule CreateVeskShaderModule()
    {
        Instance = new VeskShaderModule();
        return Instance;
    }

    public void SetNeedPatchReload() => NeedPatchReload = true;

    /// <summary>The start-up routine: the shader warm-up. For now it only marks the module initialised.</summary>
    // Stand-in: the shader bundle's load and the variant warm-up of scene rendering.
    public IEnumerator Init()
    {
        HasInitCompleted = true;
        yield break;
    }
}
