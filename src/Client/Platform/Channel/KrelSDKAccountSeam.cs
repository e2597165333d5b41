/// <summary>Where the channel bridges find the account SDK's facade.</summary>
public static class KrelSDKAccountSeam
{
    public static IKrelSDKAccount Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    private static SeamState S => Quarnel.ClientWorld.Current.Get(static () => new SeamState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class SeamState
    {
        public IKrelSDKAccount Instance = new KrelSDKAccountFacade();
    }
}
