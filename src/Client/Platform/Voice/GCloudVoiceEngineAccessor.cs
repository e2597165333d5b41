namespace KrelSDK;

/// <summary>Where the package's voice engine object comes from; a desktop package has none.</summary>
public static class GCloudVoiceEngineAccessor
{
    public static Func<IGCloudVoiceEngine?> GetEngine { get; set; } = static () => null;
}
