/*
 * Runs on the callbacks of TimerBase: the start saves the label and locks the button, each tick
 * rewrites the number, and the stop unlocks the button and puts the label back.
 */
using System.Globalization;
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>Locks a button while its timer runs, showing the whole seconds left on its label.</summary>
public sealed class CountdownButton : TimerBase
{
    public Color countDownTextColor = new(0.11328125f, 0.11328125f, 0.16015625f, 1f);

    private Button? mButton;
    private Text? mText;
    private string? mRestoreContent;
    private int countDown;

    protected override void Awake()
    {
        mButton = sceneObject.GetComponent<Button>();
        mText = sceneObject.GetComponentInChildren<Text>();
    }

    public override void StartCallback()
    {
        // Has to come first: it saves the label text that the number then overwrites.
        DisableButton();
        UpdateCountDown();
    }

    public override void StopCallback() => EnableButton();

    public override void TickCallback() => UpdateCountDown();

    public void DisableButton()
    {
        if (mText != null)
        {
            mRestoreContent = mText.text;
            mText.raycastTarget = false;
        }
        if (mButton != null)
            mButton.interactable = false;
    }

    public void EnableButton()
    {
        if (mButton != null)
            mButton.interactable = true;
        if (mText != null)
            mText.text = mRestoreContent ?? "";
    }

    public void UpdateCountDown()
    {
        if (mText == null)
            return;
        // Rounds up, so 59.2 s left shows 60 and 0.3 s still shows 1; the label is written only
        // when that number changes.
        var n = (int)MathF.Ceiling(TimeLeft);
        if (n != countDown)
        {
            mText.text = n.ToString(CultureInfo.InvariantCulture);
            countDown = n;
        }
    }
}
