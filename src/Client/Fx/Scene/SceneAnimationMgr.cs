using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The scene set pieces by id: scripts start and stop every player a controller groups.</summary>
[LuaClass(Module = "System")]
public static class SceneAnimationMgr
{
    private static readonly Dictionary<int, SceneAnimationController> controllers = [];

    public static void PlaySceneAnimation(int id)
    {
        if (controllers.TryGetValue(id, out var c) && c != null)
            c.PlaySceneAnmation();
    }

    public static void StopScenePlayers(int id)
    {
        if (controllers.TryGetValue(id, out var c) && c != null)
            c.Stop();
    }

    [LuaIgnore]
    public static void RegisterController(int id, SceneAnimationController controller) => controllers[id] = controller;

    [LuaIgnore]
    public static void UnRegisterController(int id) => controllers.Remove(id);
}
