namespace TypeSDKTool;

/// <summary>The channel kit's message box; the channel shows its own, so this does nothing.</summary>
public static class AlartMessage
{
    // Stand-in: nothing fills it; the channel shows its own message box.
    public static void ShowMessage(string title, string content)
    {
        _ = title;
        _ = content;
    }
}
