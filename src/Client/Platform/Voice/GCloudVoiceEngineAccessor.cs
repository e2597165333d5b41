namespace KrelSDK;

/// <summary>Where the package's voice engine object comes from; a desktop package has none.</summary>
public static class GCloudVoiceEngineAccessor
{
    public static Func<IGCloudVoiceEngine?> GetEngine
    {
        get => S.GetEngine;
        set => S.GetEngine = value;
    }

    private static VoiceEngineState S => Quarnel.ClientWorld.Current.Get(static () => new VoiceEngineState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class VoiceEngineState
    {
        public Func<IGCloudVoiceEngine?> GetEngine = static () => null;
    }
}
