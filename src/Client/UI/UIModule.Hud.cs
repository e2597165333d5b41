using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskFramework.EffectSystem;

namespace Quarnel.UI;

/// <summary>HUD labels, battle numbers, grey looks, hiding by scale or layer, UI effects and UI counts.</summary>
public sealed partial class UIModule
{
    /// <summary>
    /// Creates a HUD label that follows the holder's head point (its own transform when it names none) and
    /// writes the label's uid into the holder when it keeps one.
    /// </summary>
    public static int CreateToplogo(string templatePath, LuaTableRef? luaObj, Component? entityController, float x, float y)
    {
        var registry = Registry;
        var state = registry.Register(templatePath, luaObj);
        state.IsWindow = false;
        state.OpenWhenFinish = true;
        registry.LoadUISync(state, (s, c) => PlaceLogo(s, c, entityController, x, y));
        return state.ID;
    }

    private static void PlaceLogo(UIState state, UIController controller, Component? holder, float x, float y)
    {
        Transform? target = null;
        if (holder != null)
        {
            target = holder.transform;
            if (holder is ILogoHolder logo)
            {
                logo.LogoID = state.ID;
                if (logo.topRoot != null)
                    target = logo.topRoot;
            }
        }
        HudLabels.Attach(state.ID, controller.sceneObject, GetDynamicRoot(), target, WorldTo2DCameraConstraint.MainCameraSource(), Get2DCamera(), x, y);
    }

    public static void SortHud() => HudLabels.SortHud();

    public static void ScaleHideUI(int UID, int isHide)
    {
        if (LoadedController(UID) is { } controller)
            UILook.ScaleHideUI(controller.sceneObject, isHide);
    }

    public static void SetUIHide(int UID, bool isHide)
    {
        if (LoadedController(UID) is { } controller)
            UILook.SetUIHide(controller.sceneObject, isHide);
    }

    /// <summary>Passes a battle number to the callback before returning.</summary>
    public static void GetNum(Action<SceneObject> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        BattleNumberPool.GetNum(n =>
        {
            if (n != null)
                callback(n);
        });
    }

    public static void GiveNum(SceneObject num) => BattleNumberPool.GiveNum(num);

    public static void ClearNum() => BattleNumberPool.ClearNum();

    public static void SetImageGrey(Image img, int flag) => UIGrey.SetImageGrey(img, flag);

    public static void SetObjectGray(SceneObject obj, int flag) => UIGrey.SetObjectGray(obj, flag);

    [LuaIgnore]
    public static Material? GetGreySwitchMaterial(Material mat) => UIGrey.GetGreySwitchMaterial(mat);

    [LuaIgnore]
    public static Material? getGrayMaterial(Material imgMaterial, bool isGray) => UIGrey.getGrayMaterial(imgMaterial, isGray);

    /// <summary>Plays the object's UI effect (the named one when a path is given), adding a player that does not play on enable when it has none.</summary>
    public static LazyEffectPlayer PlayUIEffect(SceneObject go, string effPath)
    {
        ArgumentNullException.ThrowIfNull(go);
        var player = go.GetComponent<LazyEffectPlayer>();
        if (player == null)
        {
            // A new player has no path yet, so its enable plays nothing before the flag is cleared.
            player = go.AddComponent<LazyEffectPlayer>();
            player.PlayOnEnable = false;
        }
        if (string.IsNullOrEmpty(effPath))
            player.PlayEffect();
        else
            player.PlayNamedEffect(effPath);
        return player;
    }

    public static int getUIDrawCall() => 0;

    public static int getUITriangles() => 0;

    public static float getUIOverdraw(bool destroy) => 0f;

    /// <summary>Objects in the UI's hierarchy, its root and inactive ones included; 0 for an unknown uid.</summary>
    public static int getUISceneObjects(int UID) => LoadedController(UID) is { } c ? c.getGameObjCount() : 0;

    /// <summary>Images in the UI's hierarchy that take raycasts; 0 for an unknown uid.</summary>
    public static int getUIRaycast(int UID) => LoadedController(UID) is { } c ? c.getRaycastCount() : 0;

    private static UIController? LoadedController(int uid) =>
        Registry.GetUI(uid) is { IsLoading: false, Controller: { } c } && c != null ? c : null;
}
