using TarnEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// The frame-rate counter package: one overlay object holding the counter and its label. Adding it
/// when it is there leaves the existing one in place.
/// </summary>
public static class FpsCounterPackage
{
    public const string ObjectName = "[FPSCounter]";

    /// <summary>Seconds between two frame-rate readings.</summary>
    public static float UpdateInterval
    {
        get => S.UpdateInterval;
        set => S.UpdateInterval = value;
    }

    public static bool MemoryCounterEnabled
    {
        get => S.MemoryCounterEnabled;
        set => S.MemoryCounterEnabled = value;
    }

    public static bool DeviceInfoCounterEnabled
    {
        get => S.DeviceInfoCounterEnabled;
        set => S.DeviceInfoCounterEnabled = value;
    }

    /// <summary>The package's object, or null when it is not in the scene.</summary>
    public static SceneObject? PackageObject
    {
        get => S.PackageObject;
        private set => S.PackageObject = value;
    }

    public static bool Exists => PackageObject != null;

    /// <summary>The counter of the package's own object, or null.</summary>
    public static FpsCounter? Counter => PackageObject != null ? PackageObject.GetComponent<FpsCounter>() : null;

    public static SceneObject AddToScene(bool keepAlive)
    {
        if (PackageObject != null)
            return PackageObject;
        var root = new SceneObject(ObjectName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 60;
        var rt = (RectTransform)root.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(Math.Max(Screen.width, 1), Math.Max(Screen.height, 1));
        var labelObject = new SceneObject("Label", typeof(RectTransform));
        labelObject.transform.SetParent(root.transform, false);
        var lrt = (RectTransform)labelObject.transform;
        lrt.anchorMin = new Vector2(0.01f, 0.86f);
        lrt.anchorMax = new Vector2(0.3f, 0.99f);
        lrt.offsetMin = lrt.offsetMax = Vector2.zero;
        var label = labelObject.AddComponent<Text>();
        label.fontSize = 18;
        label.color = Color.yellow;
        label.alignment = TextAnchor.UpperLeft;
        label.raycastTarget = false;
        var counter = root.AddComponent<FpsCounter>();
        counter.SetLabel(label);
        if (keepAlive)
            TarnEngine.Object.DontDestroyOnLoad(root);
        PackageObject = root;
        return root;
    }

    public static void Dispose()
    {
        if (PackageObject != null)
            TarnEngine.Object.Destroy(PackageObject);
        PackageObject = null;
    }

    private static FpsPackageState S => Quarnel.ClientWorld.Current.Get(static () => new FpsPackageState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class FpsPackageState
    {
        public bool DeviceInfoCounterEnabled = true;
        public bool MemoryCounterEnabled = true;
        public SceneObject? PackageObject;
        public float UpdateInterval = 0.5f;
    }
}
