using TarnEngine;
using TarnEngine.EventSystems;

namespace Quarnel.UI;

/// <summary>
/// Turns one or two fingers on a control into "OnDrag" (the first finger's movement), "OnPinch" (the change of the
/// two fingers' separation, positive where they moved apart) and "OnClick" (zero, once the last finger lifts with no
/// drag since the first press), sent to one replaceable callback while enabled. Further fingers are only counted.
/// </summary>
public class DragPinchHandler : ScriptBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int InvalidFinger = -127;

    private int firstFinger = InvalidFinger;
    private int secondFinger = InvalidFinger;
    private int countFingersDown;
    private bool hasDragged;
    private Vector2 curPosFirst;
    private Vector2 curPosSecond;
    private Vector2 prevPosFirst;
    private Vector2 prevPosSecond;

    public Action<string, Vector2>? Callback { get; set; }

    /// <summary>The fingers held: more than the two that are tracked once a third is down.</summary>
    internal int FingersDown => countFingersDown;

    public void OnPointerDown(PointerEventData eventData)
    {
        var n = countFingersDown++;
        if (n == 1)
        {
            secondFinger = eventData.pointerId;
            curPosSecond = prevPosSecond = eventData.position;
        }
        else if (n == 0)
        {
            if (firstFinger == InvalidFinger)
            {
                firstFinger = eventData.pointerId;
                curPosFirst = prevPosFirst = eventData.position;
            }

            secondFinger = InvalidFinger;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        var id = eventData.pointerId;
        if (id != firstFinger && id != secondFinger)
            return;
        hasDragged = true;
        if (id == firstFinger)
        {
            prevPosFirst = curPosFirst;
            curPosFirst = eventData.position;
        }
        else
        {
            prevPosSecond = curPosSecond;
            curPosSecond = eventData.position;
        }

        if (firstFinger == InvalidFinger || secondFinger == InvalidFinger)
        {
            Send("OnDrag", curPosFirst - prevPosFirst);
            return;
        }

        var c = curPosSecond - curPosFirst;
        var p = prevPosSecond - prevPosFirst;
        Send("OnPinch", new Vector2(Sign(c.x) * (c.x - p.x), Sign(c.y) * (c.y - p.y)));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        countFingersDown--;
        var id = eventData.pointerId;
        if (id == firstFinger && firstFinger != InvalidFinger)
        {
            if (secondFinger == InvalidFinger)
            {
                firstFinger = InvalidFinger;
                curPosFirst = prevPosFirst = Vector2.zero;
            }
            else
            {
                // The lifted finger's last position stays current, so the promoted one's next move is measured from it.
                firstFinger = secondFinger;
                prevPosFirst = prevPosSecond;
                FreeSecond();
            }
        }
        else if (id == secondFinger && secondFinger != InvalidFinger)
        {
            FreeSecond();
        }

        if (countFingersDown > 0)
            return;
        countFingersDown = 0;
        firstFinger = InvalidFinger;
        FreeSecond();
        curPosFirst = prevPosFirst = Vector2.zero;
        if (!hasDragged)
            Send("OnClick", Vector2.zero);
        hasDragged = false;
    }

    private void FreeSecond()
    {
        secondFinger = InvalidFinger;
        curPosSecond = prevPosSecond = Vector2.zero;
    }

    private static float Sign(float v) => v > 0f ? 1f : -1f;

    private void Send(string name, Vector2 value)
    {
        if (isActiveAndEnabled)
            Callback?.Invoke(name, value);
    }
}
