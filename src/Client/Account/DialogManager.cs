/*
 * Tracks which screens are shown and drives the primary dialogs that host them. AddDialog must
 * register a dialog before ShowDialogState can bring it up. Showing a state first closes the other
 * states of its layer, then hands the state to its dialog. Closing hides and deactivates the
 * dialog but keeps it loaded, until one of the two unload sweeps releases it. The registrations
 * and the shown set live in one instance per client world.
 */
namespace KrelSDK;

/// <summary>
/// The shown dialog states and the primary dialogs behind them. Showing a state closes the other
/// shown states of its layer; templates are released only when the SDK shows nothing. Main thread only.
/// </summary>
public sealed class DialogManager
{

    private readonly Dictionary<PrimDialogType, DialogInfo> mDictDialogInfo = [];
    private readonly HashSet<DialogState> mCurrentDialogs = [];

    private DialogManager() => Init();

    public static DialogManager Instance => S._instance ??= new DialogManager();

    /// <summary>The states shown now; for tests and the demo.</summary>
    public IReadOnlyCollection<DialogState> CurrentDialogs => mCurrentDialogs;

    /// <summary>
    /// Forgets registrations and shown states without hiding or unloading anything, so dialogs must
    /// be registered again afterwards.
    /// </summary>
    public void Init()
    {
        mDictDialogInfo.Clear();
        mCurrentDialogs.Clear();
    }

    /// <summary>
    /// A second registration of a type replaces the first. The layer given here goes into the
    /// DialogInfo; ShowDialogState groups by KrelSDKDefine.GetLayer instead.
    /// </summary>
    public void AddDialog(PrimDialogType dialogType, string path, DelegateCreator creator, int layer, TarnEngine.SceneObject? parent) =>
        mDictDialogInfo[dialogType] = new DialogInfo(layer, path, parent, creator);

    public void ShowDialogState(DialogState dialogState)
    {
        var type = KrelSDKDefine.GetDialogType(dialogState);
        if (type == PrimDialogType.INVALID)
            return;
        var layer = KrelSDKDefine.GetLayer(type);
        // Iterates over a copy, because closing a state removes it from the set.
        foreach (var state in mCurrentDialogs.ToList())
        {
            if (state != dialogState && KrelSDKDefine.GetLayer(KrelSDKDefine.GetDialogType(state)) == layer)
            {
                CloseDialogState(state, false);
                // Needed besides the close, which leaves the set alone when the dialog is not
                // loaded or has moved on to another state.
                mCurrentDialogs.Remove(state);
            }
        }
        mCurrentDialogs.Add(dialogState);
        if (mDictDialogInfo.TryGetValue(type, out var info) && info.GO is not null)
            info.Dialog.ShowDialog(dialogState);
    }

    /// <summary>Closes the state only while it is its dialog's current one; a replaced state is left as it is.</summary>
    public void CloseDialogState(DialogState subDialog, bool gcNow)
    {
        var type = KrelSDKDefine.GetDialogType(subDialog);
        if (mDictDialogInfo.TryGetValue(type, out var info) && info.isLoaded && info.Dialog.currentSubDialog == subDialog)
        {
            info.Dialog.HideDialog();
            mCurrentDialogs.Remove(subDialog);
            // Passes false so that the sweep runs at most once, below, after the dialog is
            // inactive.
            ClosePrimDialog(type, false);
        }
        if (gcNow)
            UnloadWhenAllClosed();
    }

    public void ClosePrimDialog(PrimDialogType dialogType, bool gcNow)
    {
        if (mDictDialogInfo.TryGetValue(dialogType, out var info) && info.isLoaded)
            info.Dialog.Active = false;
        if (gcNow)
            UnloadWhenAllClosed();
    }

    public void CloseAllSubDialog()
    {
        foreach (var state in mCurrentDialogs.ToList())
            CloseDialogState(state, false);
        UnloadWhenAllClosed();
    }

    public UIBase? GetDialog(PrimDialogType type) => mDictDialogInfo.TryGetValue(type, out var info) ? info.Dialog : null;

    public bool IsPrimDialogLoaded(PrimDialogType type) => mDictDialogInfo.TryGetValue(type, out var info) && info.isLoaded;

    /// <summary>
    /// One active dialog blocks the whole release: with two loaded and one still active, neither is
    /// unloaded. That is why the check finishes before the first Unload.
    /// </summary>
    public void UnloadWhenAllClosed()
    {
        foreach (var info in mDictDialogInfo.Values)
        {
            if (info.isLoaded && info.Dialog.Active)
                return;
        }
        foreach (var info in mDictDialogInfo.Values)
        {
            if (info.isLoaded)
                info.Unload();
        }
    }

    /// <summary>
    /// Unlike UnloadWhenAllClosed, this releases each inactive dialog even while another stays
    /// active.
    /// </summary>
    public void UnloadClosedDialog()
    {
        foreach (var info in mDictDialogInfo.Values)
        {
            if (info.isLoaded && !info.Dialog.Active)
                info.Unload();
        }
    }

    internal static void Reset() => S._instance = null;

    private static DialogManagerState S => Quarnel.ClientWorld.Current.Get(static () => new DialogManagerState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DialogManagerState
    {
        public DialogManager? _instance;
    }
}
