/*
 * Connects a window's controls to script functions. An attach member either adds an event listener
 * that goes through CallControl or sets a handler component's Callback that goes through
 * CallHandler; both end in Invoke, which runs the function. Record keeps the control and function
 * pair in _behaviors until clear walks the list, removes listeners and disposes the functions. The
 * detach members only cut the event or disable the handler, so the recorded function stays held.
 * Invoke and clear share inCalling and isAlive, so a function that causes its own window to be
 * cleared is disposed after it returns.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>Control events: script functions attached to a window's controls, with the per-button click cool-down.</summary>
public partial class UIController
{
    /// <summary>
    /// Repeated calls add listeners rather than replace them, but a button has one cool-down entry,
    /// so the clickCD of the last call governs the listeners added earlier too.
    /// </summary>
    public void AddButtonOnClick(Button? btn, LuaFunctionRef? fn, float clickCD)
    {
        if (btn == null || fn is null)
            return;
        var id = btn.GetInstanceID();
        _recordClickCD(id, clickCD);
        btn.onClick.AddListener(() => CallControl(fn, btn, id, static _ => { }));
        Record(btn, fn);
    }

    /// <summary>
    /// Also takes off the click sound added by SetButtonProp, because that is a listener of the
    /// same event. The cool-down entries stay.
    /// </summary>
    public void ClearButtonOnClick(Button? btn)
    {
        if (btn != null)
            btn.onClick.RemoveAllListeners();
    }

    public void AddToggleOnValueChanged(Toggle? toggle, LuaFunctionRef? fn)
    {
        if (toggle == null || fn is null)
            return;
        // The script receives fn(table, toggle, on): CallControl pushes the table and the control,
        // and this lambda adds only the value.
        toggle.onValueChanged.AddListener(on => CallControl(fn, toggle, 0, f => f.Push(on)));
        Record(toggle, fn);
    }

    public void ClearToggleOnValueChanged(Toggle? toggle)
    {
        if (toggle != null)
            toggle.onValueChanged.RemoveAllListeners();
    }

    public void AddInputFieldOnValueChanged(InputField? inputField, LuaFunctionRef? fn)
    {
        if (inputField == null || fn is null)
            return;
        inputField.onValueChanged.AddListener(text => CallControl(fn, inputField, 0, f => f.Push(text)));
        Record(inputField, fn);
    }

    public void ClearInputFieldOnValueChanged(InputField? inputField)
    {
        if (inputField != null)
            inputField.onValueChanged.RemoveAllListeners();
    }

    public void AddInputFieldOnEndEdit(InputField? inputField, LuaFunctionRef? fn)
    {
        if (inputField == null || fn is null)
            return;
        inputField.onEndEdit.AddListener(text => CallControl(fn, inputField, 0, f => f.Push(text)));
        Record(inputField, fn);
    }

    public void ClearInputFieldOnEndEdit(InputField? inputField)
    {
        if (inputField != null)
            inputField.onEndEdit.RemoveAllListeners();
    }

    public void AddSliderOnValueChanged(Slider? slider, LuaFunctionRef? fn)
    {
        if (slider == null || fn is null)
            return;
        slider.onValueChanged.AddListener(v => CallControl(fn, slider, 0, f => f.Push(v)));
        Record(slider, fn);
    }

    public void ClearSliderOnValueChanged(Slider? slider)
    {
        if (slider != null)
            slider.onValueChanged.RemoveAllListeners();
    }

    public void AddScrollbarOnValueChanged(Scrollbar? scrollbar, LuaFunctionRef? fn)
    {
        if (scrollbar == null || fn is null)
            return;
        scrollbar.onValueChanged.AddListener(v => CallControl(fn, scrollbar, 0, f => f.Push(v)));
        Record(scrollbar, fn);
    }

    public void ClearScrollbarOnValueChanged(Scrollbar? scrollbar)
    {
        if (scrollbar != null)
            scrollbar.onValueChanged.RemoveAllListeners();
    }

    /// <summary>Also empties the option list: options are filled afterwards by <see cref="SetDropdownItems"/>.</summary>
    public void AddDropdownOnValueChanged(Dropdown? dropdown, LuaFunctionRef? fn)
    {
        if (dropdown == null || fn is null)
            return;
        dropdown.onValueChanged.AddListener(index => CallControl(fn, dropdown, 0, f => f.Push(index)));
        Record(dropdown, fn);
        // Not reached when the dropdown or the function is null, so the existing options then
        // stay.
        dropdown.ClearOptions();
    }

    public void ClearDropdownOnValueChanged(Dropdown? dropdown)
    {
        if (dropdown != null)
            dropdown.onValueChanged.RemoveAllListeners();
    }

    public void AddScrollRectOnValueChanged(ScrollRect? scrollRect, LuaFunctionRef? fn)
    {
        if (scrollRect == null || fn is null)
            return;
        // The position is pushed as two numbers, so the script receives fn(table, scrollRect, x,
        // y).
        scrollRect.onValueChanged.AddListener(p => CallControl(fn, scrollRect, 0, f =>
        {
            f.Push(p.x);
            f.Push(p.y);
        }));
        Record(scrollRect, fn);
    }

    public void ClearScrollRectOnValueChanged(ScrollRect? scrollRect)
    {
        if (scrollRect != null)
            scrollRect.onValueChanged.RemoveAllListeners();
    }

    /// <summary>fn(table, txt, content, info) on a click in one of the text's links.</summary>
    public void AddTextOnClick(EmojiText? txt, LuaFunctionRef? fn)
    {
        if (txt == null || fn is null)
            return;
        txt.OnHrefClick.AddListener((content, info) => CallControl(fn, txt, 0, f =>
        {
            f.Push(content);
            f.Push(info);
        }));
        Record(txt, fn);
    }

    public void ClearTextOnClick(EmojiText? txt)
    {
        if (txt != null)
            txt.OnHrefClick.RemoveAllListeners();
    }

    /// <summary>Adds a click listener that plays the button's click sound (its own settings' path, else the default).</summary>
    public void SetButtonProp(Button? btn)
    {
        if (btn == null)
            return;
        var config = btn.GetComponent<UIConfigSet>();
        // The default applies only when the button has no UIConfigSet. One with an empty
        // ClickSoundPath makes the button silent.
        var path = config != null ? config.ClickSoundPath : DEFAULT_CLICK_PATH;
        if (string.IsNullOrEmpty(path))
            return;
        // This listener bypasses _checkCD, so the sound plays even for a click the cool-down
        // refuses. Each call adds another one, so calling twice plays the sound twice per click.
        btn.onClick.AddListener(() => AudioHub.PlayUISfxByPath(path, 1, 1f));
    }

    /// <summary>
    /// A null function still enables the handler; its events then do nothing.
    /// </summary>
    public void SetControlClickEnabled(string uri, LuaFunctionRef? fn)
    {
        if (Handler<ClickHandler>(uri, true) is not { } handler)
            return;
        // Assigning Callback replaces the previous function, unlike AddListener. The replaced
        // function stays recorded and is disposed by clear.
        handler.Callback = e => CallHandler(fn, f => f.Push(e.dragging));
        Record(handler, fn);
    }

    /// <summary>
    /// Keeps the component and its Callback; SetControlClickEnabled turns the same kind of handler
    /// on again.
    /// </summary>
    public void SetControlClickDisabled(string uri) => DisableHandler<ClickHandler>(uri);

    public void SetControlDragEnabled(string uri, LuaFunctionRef? fn)
    {
        if (Handler<DragHandler>(uri, true) is not { } handler)
            return;
        handler.Callback = (name, e) => CallHandler(fn, f =>
        {
            f.Push(name);
            f.PushVariant(e.delta);
        });
        Record(handler, fn);
    }

    public void SetControlDragDisabled(string uri) => DisableHandler<DragHandler>(uri);

    public void SetControlPressEnabled(string uri, LuaFunctionRef? fn)
    {
        if (Handler<PressHandler>(uri, true) is not { } handler)
            return;
        handler.Callback = (name, e) => CallHandler(fn, f =>
        {
            f.Push(name);
            f.PushVariant(e.delta);
        });
        Record(handler, fn);
    }

    public void SetControlPressDisabled(string uri) => DisableHandler<PressHandler>(uri);

    /// <summary>The pinch function is recorded like the other handlers', so the window's clear releases it.</summary>
    public void SetControlDragPinchEnabled(string uri, LuaFunctionRef? fn)
    {
        if (Handler<DragPinchHandler>(uri, true) is not { } handler)
            return;
        handler.Callback = (name, delta) => CallHandler(fn, f =>
        {
            f.Push(name);
            f.PushVariant(delta);
        });
        Record(handler, fn);
    }

    public void SetControlDragPinchDisabled(string uri) => DisableHandler<DragPinchHandler>(uri);

    [LuaIgnore]
    public void _recordClickCD(int btnID, float cd) => _btnClickCD[btnID] = cd;

    /// <summary>
    /// A click passes when none passed before, when the cool-down has run out since the last one that
    /// passed, or in the same frame as that one (another listener of the same click).
    /// </summary>
    [LuaIgnore]
    public bool _checkCD(int btnID)
    {
        var now = Time.time;
        // With a cool-down of 0.5 and a pass at 10.0, a click at 10.3 is refused and one at 10.5
        // passes. Time.time is constant within a frame, so a second listener of the click at 10.0
        // sees now == last and passes too. A button without a recorded cool-down counts as 0.
        if (_btnClickTime.TryGetValue(btnID, out var last)
            && !(now - last >= _btnClickCD.GetValueOrDefault(btnID) || now == last))
            return false;
        // Only a passing click moves the time, so refused clicks do not prolong the wait.
        _btnClickTime[btnID] = now;
        return true;
    }

    private void Record(Component behavior, LuaFunctionRef? fn)
    {
        if (fn is not null)
            _behaviors.Add(new BehaviorFunc(behavior, fn));
    }

    /// <summary>fn(table, control, values…); a cooled-down listener asks the cool-down first. A function whose window was cleared during the call is released after it.</summary>
    private void CallControl(LuaFunctionRef fn, Component control, int cooledId, Action<LuaFunctionRef> pushValues)
    {
        // An id of 0 means the control has no cool-down; only AddButtonOnClick passes a real one.
        if (cooledId != 0 && !_checkCD(cooledId))
            return;
        Invoke(fn, f =>
        {
            // The table is read when the event fires, not when the listener is attached.
            f.Push(luaTable);
            f.PushObject(control);
            pushValues(f);
        });
    }

    /// <summary>
    /// Unlike CallControl, pushes neither table nor control: the script gets just the handler's
    /// values, such as fn(name, delta) for a drag.
    /// </summary>
    private void CallHandler(LuaFunctionRef? fn, Action<LuaFunctionRef> pushValues)
    {
        if (fn is not null)
            Invoke(fn, pushValues);
    }

    private void Invoke(LuaFunctionRef fn, Action<LuaFunctionRef> pushArgs)
    {
        // clear does not reset a handler's Callback, so an event can still arrive here with a
        // function that is already released.
        if (!fn.IsAlive)
            return;
        // Add returns false when this function is already running further up the stack, for
        // example when a slider's function sets that slider and fires the event again. Only the
        // outermost call may then remove the mark or dispose the function.
        var outer = inCalling.Add(fn);
        try
        {
            fn.BeginPCall();
            pushArgs(fn);
            fn.PCall();
            fn.EndPCall();
        }
        finally
        {
            if (outer)
                inCalling.Remove(fn);
            // clear skips functions found in inCalling and sets isAlive to false, which leaves
            // their disposal to this line. It sits in the finally block so that a failing script
            // call still releases the function.
            if (outer && !isAlive)
                fn.Dispose();
        }
    }

    private T? Handler<T>(string uri, bool enable)
        where T : Behaviour
    {
        if (GetControl<SceneObject>(uri) is not { } target || target == null)
            return null;
        // Disabling only looks the component up, so it never adds a handler to a control that had
        // none.
        var handler = enable ? LuaEngine.Util.VeskAddComponent<T>(target) : target.GetComponent<T>();
        if (handler != null && enable)
            handler.enabled = true;
        return handler;
    }

    private void DisableHandler<T>(string uri)
        where T : Behaviour
    {
        if (Handler<T>(uri, false) is { } handler && handler != null)
            handler.enabled = false;
    }

    /// <summary>Removes every listener of the events the attach members use, by the control's exact class.</summary>
    private static void RemoveControlListeners(Component behavior)
    {
        // The exact type tests make a subclass fail its base class's case and fall through to the
        // later ones, so a Button subclass that is an ITouchButton has onDown and onUp cleared,
        // not onClick.
        switch (behavior)
        {
            case EmojiText e when e.GetType() == typeof(EmojiText):
                e.OnHrefClick.RemoveAllListeners();
                break;
            case Button b when b.GetType() == typeof(Button):
                b.onClick.RemoveAllListeners();
                break;
            case Toggle t when t.GetType() == typeof(Toggle):
                t.onValueChanged.RemoveAllListeners();
                break;
            case InputField i when i.GetType() == typeof(InputField):
                // A record does not say which event its function was attached to, so both are
                // emptied.
                i.onEndEdit.RemoveAllListeners();
                i.onValueChanged.RemoveAllListeners();
                break;
            case Slider s when s.GetType() == typeof(Slider):
                s.onValueChanged.RemoveAllListeners();
                break;
            case Scrollbar s when s.GetType() == typeof(Scrollbar):
                s.onValueChanged.RemoveAllListeners();
                break;
            case Dropdown d when d.GetType() == typeof(Dropdown):
                d.onValueChanged.RemoveAllListeners();
                break;
            case ScrollRect s when s.GetType() == typeof(ScrollRect):
                s.onValueChanged.RemoveAllListeners();
                break;
            // From here on the cases have no exact type test and accept subclasses and
            // implementers as well.
            case ScrollRectLoop l:
                l.onCellChanged.RemoveAllListeners();
                l.onValueChanged.RemoveAllListeners();
                break;
            case ITouchButton t:
                t.onDown.RemoveAllListeners();
                t.onUp.RemoveAllListeners();
                break;
            case UIAni a:
                a.onFinish.RemoveAllListeners();
                a.onInterrupt.RemoveAllListeners();
                break;
        }
    }
}
