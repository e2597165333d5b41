using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The scene set pieces by id: scripts start and stop every player a controller groups.</summary>
[LuaClass(Module = "System")]
public static class SceneAnimationMgr
{

    public static void PlaySceneAnimation(int id)
    {
        if (S.controllers.TryGetValue(id, out var c) && c != null)
            c.PlaySceneAnmation();
    }

    public static void StopScenePlayers(int id)
    {
        if (S.controllers.TryGetValue(id, out var c) && c != null)
            c.Stop();
    }

    [LuaIgnore]
    public static void RegisterController(int id, SceneAnimationController controller) => S.controllers[id] = controller;

    [LuaIgnore]
    public static void UnRegisterController(int id) => S.controllers.Remove(id);

    private static ControllerState S => Quarnel.ClientWorld.Current.Get(static () => new ControllerState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ControllerState
    {
        public readonly Dictionary<int, SceneAnimationController> controllers = [];
    }
}
