namespace KrelSDK;

/// <summary>The control kinds of the dialogs' control tables.</summary>
public enum FType
{
    Btn,
    Input,
    Trans,
    Text,
}
