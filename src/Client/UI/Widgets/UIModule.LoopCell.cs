using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Cells of recycling lists: UI instances that are neither windows nor children of another UI.</summary>
public sealed partial class UIModule
{
    /// <summary>
    /// Creates a cell now and leaves it in the list's <see cref="ScrollRectLoop.tempNewCell"/>; a width or
    /// height of 0 leaves that preferred size to the template.
    /// </summary>
    public static void CreateUILoopCell(string templatePath, LuaTableRef? luaObj, int width, int height, ScrollRectLoop content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var registry = Registry;
        var state = registry.Register(templatePath, luaObj);
        state.IsWindow = false;
        state.OpenWhenFinish = true;
        registry.LoadUISync(state, (s, controller) =>
        {
            var element = controller.sceneObject.GetComponent<LayoutElement>() ?? controller.sceneObject.AddComponent<LayoutElement>();
            if (width != 0)
                element.preferredWidth = width;
            if (height != 0)
                element.preferredHeight = height;
            content.tempNewCell = controller.sceneObject;
        });
    }
}
