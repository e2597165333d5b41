/// <summary>Where the channel bridges find the account SDK's facade.</summary>
public static class KrelSDKAccountSeam
{
    public static IKrelSDKAccount Instance { get; set; } = new KrelSDKAccountFacade();
}
