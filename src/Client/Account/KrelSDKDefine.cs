/*
 * Resolves a dialog state in two steps through fixed tables: the state gives the primary dialog
 * that shows it, and that dialog gives its prefab path, GetDialog member and layer. Several states
 * share one dialog, so moving between two of them need not change the primary dialog. The tables
 * are built once at type initialization and frozen, so lookups change nothing. Unlisted keys give
 * a fallback value instead of throwing.
 */
using System.Collections.Frozen;

namespace KrelSDK;

/// <summary>The tables of primary dialogs and of the states shown in each.</summary>
public static class KrelSDKDefine
{
    /// <summary>
    /// INVALID has no entry here, so lookups for it take their fallbacks. A type added here must
    /// also be added to AllDialogTypes, which is not derived from these keys.
    /// </summary>
    private static readonly FrozenDictionary<PrimDialogType, DialogData> Dialogs = new Dictionary<PrimDialogType, DialogData>
    {
        [PrimDialogType.LOGIN] = new DialogData("UI/System/KrelSDK/KrelAccountsCanvas.prefab", LoginDialog.GetDialog, 1),
        [PrimDialogType.ACCOUNT_CENTER] = new DialogData("UI/System/KrelSDK/AccountCenterCanvas.prefab", AccountCenterDialog.GetDialog, 1),
        [PrimDialogType.MESSAGE] = new DialogData("UI/System/KrelSDK/MessageCanvas.prefab", MessageDialog.GetDialog, 2),
        [PrimDialogType.LOGIN_SUCC] = new DialogData("UI/System/KrelSDK/LoginSuccessCanvas.prefab", LoginSuccDialog.GetDialog, 1),
        [PrimDialogType.LINKING] = new DialogData("UI/System/Common/LinkingCanvas.prefab", LinkingDialog.GetDialog, 4),
    }.ToFrozenDictionary();

    /// <summary>
    /// A state left out of this table resolves to INVALID, just as DEFAULT does explicitly.
    /// </summary>
    private static readonly FrozenDictionary<DialogState, PrimDialogType> StateDialogs = new Dictionary<DialogState, PrimDialogType>
    {
        [DialogState.DEFAULT] = PrimDialogType.INVALID,
        [DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_AUTO_LOGIN] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_LOGOUT] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_INPUT_PHONE_NUM] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_INPUT_SMS_CODE] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_INPUT_PWD] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_CHOOSE_USERNAME] = PrimDialogType.LOGIN,
        [DialogState.LOGIN_SUCC] = PrimDialogType.LOGIN_SUCC,
        [DialogState.ACCOUNT_CENTER_INFO] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.SET_PWD_INPUT_SMS_CODE] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.SET_PWD_INPUT_PWD] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.SET_PWD_SUCC] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.BIND_INPUT_PHONE_NUM] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.BIND_INPUT_SMS_CODE] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.BINDCHL_INPUT_PHONE_NUM] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.BINDCHL_INPUT_SMS_CODE] = PrimDialogType.ACCOUNT_CENTER,
        [DialogState.MSG_BOX] = PrimDialogType.MESSAGE,
        [DialogState.LINKING] = PrimDialogType.LINKING,
    }.ToFrozenDictionary();

    /// <summary>
    /// Written out by hand, which fixes the order callers iterate in; it must hold the same types
    /// as the keys of Dialogs.
    /// </summary>
    private static readonly PrimDialogType[] AllDialogTypes =
        [PrimDialogType.LOGIN, PrimDialogType.ACCOUNT_CENTER, PrimDialogType.MESSAGE, PrimDialogType.LOGIN_SUCC, PrimDialogType.LINKING];

    /// <summary>
    /// For example, LOGIN_INPUT_SMS_CODE gives LOGIN, whose layer is 1, while LINKING gives a
    /// dialog on layer 4.
    /// </summary>
    public static PrimDialogType GetDialogType(DialogState subDialog) => StateDialogs.GetValueOrDefault(subDialog, PrimDialogType.INVALID);

    /// <summary>
    /// The listed layers start at 1, so 0 means the type has no entry.
    /// </summary>
    public static int GetLayer(PrimDialogType dialogType) => Dialogs.TryGetValue(dialogType, out var data) ? data.Layer : 0;

    public static string? GetPrefabPath(PrimDialogType dialogType) => Dialogs.TryGetValue(dialogType, out var data) ? data.Path : null;

    public static DialogData? GetDialogData(PrimDialogType dialogType) => Dialogs.GetValueOrDefault(dialogType);

    public static IReadOnlyList<PrimDialogType> GetAllDialogType() => AllDialogTypes;
}
