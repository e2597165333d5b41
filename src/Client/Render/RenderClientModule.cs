/*
 * Creates the shader module when the framework installs this client module, and lists in Needs the
 * nine modules it depends on; it keeps no other state and does no further work.
 */
using VeskFramework;

namespace Quarnel;

/// <summary>The shader module.</summary>
public sealed class RenderClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(CameraClientModule),
        typeof(EntityClientModule),
        typeof(FxClientModule),
        typeof(PatchingClientModule),
        typeof(QualityClientModule),
        typeof(StartupClientModule),
        typeof(ToolsClientModule),
        typeof(UIClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        VeskShaderModule.CreateVeskShaderModule();
    }
}
