/*
 * Builds the banner node, whose modifier writes the greeting and then starts the clip that ends in
 * LoginSuccTip closing the state.
 */
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>The welcome banner after a login; its clip's closing event takes it away.</summary>
public sealed class LoginSuccDialog : DialogCreatorBase
{
    public const string LABEL_WELCOME = "BgPanel/Text/";
    public const string CLIP_NAME = "OutLoginSuccessAni";

    private LoginSuccDialog()
    {
    }

    public static UIBase GetDialog(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, null, null, new Dictionary<string, Type> { [LABEL_WELCOME] = typeof(Text) }, null);
        node.SetModifier(_ =>
        {
            var core = SdkCore;
            // Channel mode uses the phone number directly. Otherwise the display name is used, and
            // the phone number steps in when there is no account or its name is null, though not
            // when it is empty.
            var name = core.ThirdChannelMode ? core.CurPhoneNumber : core.CurAccount?.dispName ?? core.CurPhoneNumber;
            if (node.GetInteractor<Text>(LABEL_WELCOME) is { } label)
                label.text = "玩家" + name + " 欢迎来到" + TextConst.GAME_NAME;
            paramDialog?.GetComponent<Animation>()?.Play(CLIP_NAME);
        });
        return node;
    }
}
