/*
 * Turns the time a pointer stays down on the object into events. OnPointerDown stamps the start
 * for the active mode, Update compares that stamp with the current time each frame, and release or
 * exit clears isDown, which stops everything. The single held event goes out through onHoldClick,
 * while both repeating modes invoke the onClick of the Button found in Awake, or do nothing
 * without one.
 */
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>
/// Press-and-hold beside a button: one held event after a delay, or the button's click repeated while it
/// stays pressed, at a fixed or an accelerating rate. The first mode switched on wins; game time.
/// </summary>
public class ButtonMate : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>The held event; no arguments.</summary>
    public class ButtonHoldClickedEvent : UIEvent
    {
    }

    [SerializeField]
    public bool holdClick { get; set; } = true;

    [SerializeField]
    public float holdDelay { get; set; } = 0.5f;

    [SerializeField]
    public bool holdMultiClick { get; set; }

    [SerializeField]
    public float interval { get; set; } = 0.2f;

    [SerializeField]
    public bool holdMultiQuickClick { get; set; }

    [SerializeField]
    public float intervalMax { get; set; } = 0.5f;

    [SerializeField]
    public float intervalMin { get; set; } = 0.2f;

    public Button? tgtBtn { get; private set; }

    public bool isDown { get; private set; }

    public ButtonHoldClickedEvent onHoldClick { get; } = new();

    /// <summary>
    /// Press time of the single-event mode; a negative value blocks a second event until the next
    /// press.
    /// </summary>
    private float lastIsDownTime;
    private float lastClickTime;
    private float curInterval;

    protected override void Awake() => tgtBtn = GetComponent<Button>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        float now = Time.time;
        if (holdClick)
        {
            lastIsDownTime = now;
        }
        else if (holdMultiClick)
        {
            lastClickTime = now;
        }
        else if (holdMultiQuickClick)
        {
            lastClickTime = now;
            // Each press starts again at the slowest rate.
            curInterval = intervalMax;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isDown = false;

    /// <summary>
    /// Leaving the control ends the hold; coming back does not resume it without a new press.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData eventData) => isDown = false;

    protected override void Update()
    {
        if (!isDown)
            return;
        float now = Time.time;
        if (holdClick)
        {
            // -1 marks the held event of this press as raised.
            if (lastIsDownTime > 0f && now - lastIsDownTime > holdDelay)
            {
                onHoldClick.Invoke();
                lastIsDownTime = -1f;
            }
        }
        else if (holdMultiClick)
        {
            if (now - lastClickTime > interval)
            {
                tgtBtn?.onClick.Invoke();
                // Counting restarts from this frame, so a long frame gives one click and no burst
                // to catch up.
                lastClickTime = now;
            }
        }
        else if (holdMultiQuickClick && now - lastClickTime > curInterval)
        {
            tgtBtn?.onClick.Invoke();
            lastClickTime = now;
            // With the defaults the waits run 0.5, 0.45, 0.4 and so on, reaching the 0.2 floor
            // after six clicks.
            curInterval = MathF.Max(curInterval - 0.05f, intervalMin);
        }
    }
}
