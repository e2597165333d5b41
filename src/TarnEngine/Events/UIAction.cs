namespace TarnEngine.Events;

/// <summary>A parameterless notification of the UI, such as a graphic becoming dirty.</summary>
public delegate void UIAction();
