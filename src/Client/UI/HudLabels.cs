using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>
/// The HUD labels over the 3D world: the placement of a new label and the depth sort that draws the
/// nearest label last. The window registry keeps the uid of each label here. Main thread only.
/// </summary>
public static class HudLabels
{
    private static HudLabelsState State => ClientWorld.Current.Get(static () => new HudLabelsState());

    private static Dictionary<int, WorldTo2DCameraConstraint> _dynamicHudDict => State.Registered;

    private static List<WorldTo2DCameraConstraint> _zList => State.Sorted;
    private static readonly Comparison<WorldTo2DCameraConstraint> Comparison = static (a, b) => MathF.Sign(a.floatZ - b.floatZ);

    public static IReadOnlyDictionary<int, WorldTo2DCameraConstraint> Registered => _dynamicHudDict;

    /// <summary>
    /// Puts a label's clone under the dynamic UI root and makes it follow the target: world z 10, hidden
    /// while its target is outside the view (with a margin), registered for the depth sort under uid.
    /// </summary>
    public static WorldTo2DCameraConstraint Attach(int uid, SceneObject clone, Transform dynamicRoot, Transform? target,
        Camera? targetCamera, Camera? orthoCamera, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(clone);
        ArgumentNullException.ThrowIfNull(dynamicRoot);
        clone.transform.SetParent(dynamicRoot, true);
        var hiddenLayer = LayerMask.NameToLayer(UILayers.UIHide);
        if (hiddenLayer >= 0 && dynamicRoot.sceneObject.layer == hiddenLayer)
            UILook.MoveLayer(clone, -1, hiddenLayer);

        var c = clone.GetComponent<WorldTo2DCameraConstraint>() ?? clone.AddComponent<WorldTo2DCameraConstraint>();
        c.target = target;
        c.targetCamera = targetCamera;
        c.orthoCamera = orthoCamera;
        c.offset = new Vector3(x, y, 10f);
        c.offScreenMode = OFFSCREEN_MODE.AutoHide;
        c.offscreenThreasholdW = new Vector2(-0.1f, 1.1f);
        c.offscreenThreasholdH = new Vector2(-0.2f, 1.0f);
        clone.transform.localScale = Vector3.one;
        _dynamicHudDict[uid] = c;
        return c;
    }

    public static void Remove(int uid) => _dynamicHudDict.Remove(uid);

    /// <summary>Orders the labels by the camera-space depth of their targets: the farthest gets sibling index 0.</summary>
    public static void SortHud()
    {
        _zList.Clear();
        var main = WorldTo2DCameraConstraint.MainCameraSource();
        if (main == null)
            return;
        var m = main.worldToCameraMatrix;
        foreach (var c in _dynamicHudDict.Values)
        {
            if (c == null || c.target == null)
                continue;
            c.floatZ = m.MultiplyPoint(c.target.position).z;
            _zList.Add(c);
        }
        _zList.Sort(Comparison);
        for (var i = 0; i < _zList.Count; i++)
            _zList[i].transform.SetSiblingIndex(i);
        _zList.Clear();
    }
}
