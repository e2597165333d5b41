namespace KrelSDK;

/// <summary>What one share carries to the sharing service.</summary>
public sealed class ShareContent
{
    public string? Title { get; set; }
    public string? Text { get; set; }
    public string? Comment { get; set; }
    public string? Url { get; set; }
    public string? ImagePath { get; set; }
    public int ShareType { get; set; }

    /// <summary>The service's own share parameters, as one JSON text.</summary>
    public string? Parameters { get; set; }
}
