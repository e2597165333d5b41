using Quarnel.UI;
using TarnEngine.Lua;

namespace TarnEngine.UI;

/// <summary>
/// A scroll view over a large map whose picture is not moved: a raw image shows the window of the map
/// texture that the content's position makes visible, kept in step once per frame in which it scrolled.
/// </summary>
[LuaClass]
public class ScrollRectUVImage : ScrollRect
{
    [LuaIgnore]
    public RawImage? uvImg { get; private set; }

    [LuaIgnore]
    public UIController? mapController { get; private set; }

    [LuaIgnore]
    public float prePosX { get; private set; }

    [LuaIgnore]
    public float prePosY { get; private set; }

    /// <summary>Binds the view to its window and the raw image at <paramref name="pathUVImg"/>; a missing image leaves the picture still.</summary>
    public void initMap(UIController mapUIController, string pathUVImg)
    {
        mapController = mapUIController;
        uvImg = mapUIController != null ? mapUIController.GetControlByType(typeof(RawImage), pathUVImg, null, true) as RawImage : null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateUV();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var p = normalizedPosition;
        if (p.x != prePosX || p.y != prePosY)
            UpdateUV();
    }

    private void UpdateUV()
    {
        if (uvImg is null || !uvImg)
            return;
        var p = normalizedPosition;
        prePosX = p.x;
        prePosY = p.y;
        if (content is not { } c || rectTransform is not { } view)
            return;
        var a = c.anchoredPosition;
        var s = c.sizeDelta;
        var v = view.sizeDelta;
        var offsetX = MathF.Min(1f - v.x / s.x, MathF.Max(0f, -a.x / s.x));
        var offsetY = MathF.Min(1f - v.y / s.y, MathF.Max(0f, -a.y / s.y));
        if (mapController is { } controller && controller)
            controller.SetRawImageUVScaleOffset(uvImg, offsetX, offsetY, v.x / s.x, v.y / s.y);
    }
}
