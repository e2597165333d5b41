using TarnEngine.Lua;

namespace Tessaline;

/// <summary>
/// Registers the module tree of every script-visible class and the callback constructors into a state,
/// in the registry's order. Runs on the binding thread before the state is handed to the main thread.
/// The registrations themselves are generated from the wrappers and the bridge, in this module order.
/// </summary>
[LuaBinder("",
    "TarnEngine", "TarnEngine.AI", "TarnEngine.UI", "TarnEngine.UI.InputField", "TarnEngine.Web", "TarnEngine.EventSystems",
    "TarnEngine.Events", "TarnEngine.AudioClip", "TarnEngine.RectTransform", "TarnEngine.Canvas",
    "VeskFramework", "VeskFramework.DynamicWorld", "VeskFramework.EffectSystem", "VeskFramework.Weather", "VeskFramework.Shadow",
    "Tarn.Platform.Gestures", "Tarn.Platform.Gestures.TouchGestures",
    "Quarnel", "Quarnel.UI", "Quarnel.Entity", "Quarnel.Entity.AnimationFactory", "Quarnel.Movie",
    "LuaEngine", "Tessaline", "LuaFacade", "System", "KrelSDK", "GamePlay")]
public static partial class LuaBinder
{
    public static void Bind(LuaStateRef L)
    {
        DelegateFactory.Init();
        L.RegisterDelegateOperators();
        BindModules(L);
    }
}
