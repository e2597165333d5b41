/*
 * Puts a script host into the client world, keeping a startup host already registered there and
 * creating a LuaModule otherwise.
 */
using Tessaline;

namespace Quarnel;

/// <summary>The script host (unless the start-up put a stand-in in the world).</summary>
public sealed class ScriptClientModule : IClientModule
{
    public IReadOnlyList<Type> Needs { get; } =
    [
        typeof(AssetsClientModule),
        typeof(EntityClientModule),
        typeof(FxClientModule),
        typeof(NetClientModule),
        typeof(PlatformClientModule),
        typeof(QualityClientModule),
        typeof(RenderClientModule),
        typeof(SettingsClientModule),
        typeof(StartupClientModule),
        typeof(ToolsClientModule),
        typeof(UIClientModule),
        typeof(WorldClientModule),
    ];

    public void Install(ClientModuleSite site)
    {
        var scripts = site.World.Find<IStartupScriptHost>() ?? new LuaModule();
        // Static callers such as Util reach scripts through LuaModule.Instance, so it is set only
        // when the chosen host is a LuaModule; another host leaves it untouched.
        if (scripts is LuaModule module)
            LuaModule.Instance = module;
        site.World.Set(scripts);
    }
}
