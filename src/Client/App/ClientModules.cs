namespace Quarnel;

/// <summary>The whole client as the start-up composes it: every module, in the order it is installed.</summary>
public static class ClientModules
{
    /// <summary>
    /// The first five make the start-up's services in the order the start-up object has always made them
    /// (cutscenes, scripts, windows, entities and models, shaders); the rest make theirs on first use.
    /// </summary>
    public static IReadOnlyList<IClientModule> All { get; } =
    [
        new StartupClientModule(),
        new MovieClientModule(),
        new ScriptClientModule(),
        new UIClientModule(),
        new EntityClientModule(),
        new RenderClientModule(),
        new WorldClientModule(),
        new AccountClientModule(),
        new AssetsClientModule(),
        new CameraClientModule(),
        new DemoClientModule(),
        new FxClientModule(),
        new GamesClientModule(),
        new LuaFacadeClientModule(),
        new NetClientModule(),
        new PatchingClientModule(),
        new PlatformClientModule(),
        new QualityClientModule(),
        new SettingsClientModule(),
        new ToolsClientModule(),
    ];
}
