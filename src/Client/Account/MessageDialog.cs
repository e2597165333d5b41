/*
 * Builds the message box node, which copies title and text from SdkCore when its modifier runs and
 * calls the confirm or cancel action stored there on a click. The content must therefore be in
 * SdkCore before the box is shown.
 */
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>The SDK's one message box; its content lives in the account core.</summary>
public sealed class MessageDialog : DialogCreatorBase
{
    public const string LABEL_TITLE = "Bg/MessageGroup/MessageTitleText";
    public const string LABEL_TEXT = "Bg/MessageGroup/MessageText";
    public const string BUTTON_OK = "Bg/MessageGroup/OkButton";
    public const string BUTTON_CANCEL = "Bg/MessageGroup/CancleButton";

    private MessageDialog()
    {
    }

    public static UIBase GetDialog(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, null, null, new Dictionary<string, Type>
        {
            [LABEL_TITLE] = typeof(Text),
            [LABEL_TEXT] = typeof(Text),
            [BUTTON_OK] = typeof(Button),
            [BUTTON_CANCEL] = typeof(Button),
        }, null);
        // Reads the texts afresh on each run, so one node can serve successive messages; a null
        // title or text clears what the previous message left.
        node.SetModifier(_ =>
        {
            if (node.GetInteractor<Text>(LABEL_TITLE) is { } title)
                title.text = SdkCore.MsgBoxTitle ?? "";
            if (node.GetInteractor<Text>(LABEL_TEXT) is { } text)
                text.text = SdkCore.MsgBoxText ?? "";
        });
        // The action runs before the box closes, so a follow-up message it shows replaces this one.
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_OK, _ =>
        {
            // The action may be null, as for the plain error messages of LoginDialog, and the
            // click then just closes the box.
            SdkCore.MsgBoxCallbackConfirm?.Invoke();
            DlgCenter.CloseDialogState(DialogState.MSG_BOX);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CANCEL, _ =>
        {
            SdkCore.MsgBoxCallbackCancel?.Invoke();
            DlgCenter.CloseDialogState(DialogState.MSG_BOX);
            return true;
        });
        return node;
    }
}
