using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Reports where a click fell inside its own rectangle to a script function, and passes the click on below.</summary>
[LuaClass]
public class ClickUI : ScriptBehaviour, IPointerClickHandler
{
    private Action<float, float>? clickFunc;

    public void SetFuncAfterClick(Action<float, float>? func) => clickFunc = func;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (transform is RectTransform rt
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.position, UIModule.Dynamic2DCamera, out var local))
            clickFunc?.Invoke(local.x, local.y);
        PointerPassThrough.Click(eventData, null, false);
    }

    protected override void OnDestroy() => clickFunc = null;
}
