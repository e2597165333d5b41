namespace Quarnel.UI;

/// <summary>Layer names of the UI: what the UI cameras draw and what they skip.</summary>
public static class UILayers
{
    public const string UI = "UI";
    public const string UIHide = "UIHide";
}
