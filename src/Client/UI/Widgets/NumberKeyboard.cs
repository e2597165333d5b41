/*
 * Turns presses on the keypad's buttons into integers for a script function. Awake hooks one
 * shared handler to the child buttons; on a click it looks up the selected object's name in
 * Name2Value and passes the value on. The function given to SetClickCallback is owned here and
 * disposed when it is replaced or the keypad is destroyed.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>An on-screen numeric keypad: each key's value goes to one script function.</summary>
[LuaClass]
public class NumberKeyboard : ScriptBehaviour
{
    /// <summary>
    /// Lies above the digit values 0 to 9, so one integer tells digits and commands apart.
    /// </summary>
    [LuaIgnore]
    public const int BUTTON_DEL_ID = 100;
    [LuaIgnore]
    public const int BUTTON_ENTER_ID = 101;

    /// <summary>Button object name to key value: the keypad's whole vocabulary.</summary>
    public static readonly IReadOnlyDictionary<string, int> Name2Value = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Btn0"] = 0,
        ["Btn1"] = 1,
        ["Btn2"] = 2,
        ["Btn3"] = 3,
        ["Btn4"] = 4,
        ["Btn5"] = 5,
        ["Btn6"] = 6,
        ["Btn7"] = 7,
        ["Btn8"] = 8,
        ["Btn9"] = 9,
        ["BtnDel"] = BUTTON_DEL_ID,
        ["BtnEnter"] = BUTTON_ENTER_ID,
    };

    private Button[] btns = [];
    private LuaFunctionRef? clickCallback;
    private Action? onClick;

    public void SetClickCallback(LuaFunctionRef? func)
    {
        // The held reference is disposed first, so func must not be that same reference; null just
        // removes it.
        clickCallback?.Dispose();
        clickCallback = func;
    }

    protected override void Awake()
    {
        btns = GetComponentsInChildren<Button>(false);
        onClick = OnButtonClick;
        foreach (var b in btns)
            b.onClick.AddListener(onClick);
    }

    protected override void OnDestroy()
    {
        if (onClick is not null)
        {
            foreach (var b in btns)
            {
                if (b is not null && b)
                    b.onClick.RemoveListener(onClick);
            }
        }
        clickCallback?.Dispose();
        clickCallback = null;
    }

    // The pressed key is the selected object: a press selects the button it lands on.
    private void OnButtonClick()
    {
        if (clickCallback is null || !clickCallback.IsAlive)
            return;
        var selected = EventSystem.current?.currentSelectedObject;
        // An object whose name is not in the table sends nothing; Btn7 sends 7 and BtnEnter sends
        // 101.
        if (selected is null || !Name2Value.TryGetValue(selected.name, out var value))
            return;
        clickCallback.BeginPCall();
        try
        {
            clickCallback.Push(value);
            clickCallback.PCall();
        }
        finally
        {
            // Closes the call begun above even when Push or PCall throws.
            clickCallback.EndPCall();
        }
    }
}
