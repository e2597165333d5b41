namespace Quarnel;

/// <summary>The script-facing scene facades; made in the world on first use.</summary>
public sealed class LuaFacadeClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } = [typeof(AssetsClientModule), typeof(CameraClientModule), typeof(RenderClientModule)];

    public void Install(ClientModuleSite site)
    {
    }
}
