using TarnEngine;

namespace KrelSDK;

/// <summary>On the banner template; its clip's last event calls <see cref="closeAniEndCallback"/>.</summary>
public sealed class LoginSuccTip : ScriptBehaviour
{
    [AnimationEventCallable]
    public void closeAniEndCallback() => DialogCenter.Instance.CloseDialogState(DialogState.LOGIN_SUCC);
}
