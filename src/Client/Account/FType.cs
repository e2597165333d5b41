namespace KrelSDK;

/// <summary>The control kinds of the dialogs' control tables.</summary>
// Stand-in: nothing fills it; names the dialog control kinds, nothing creates one.
public enum FType
{
    Btn,
    Input,
    Trans,
    Text,
}
