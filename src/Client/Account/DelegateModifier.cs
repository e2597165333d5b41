namespace KrelSDK;

/// <summary>A node's on-show hook.</summary>
public delegate void DelegateModifier(DialogState subDialogState);
