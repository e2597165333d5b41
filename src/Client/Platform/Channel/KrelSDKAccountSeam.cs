/// <summary>Where the channel bridges find the account SDK's facade.</summary>
public static class KrelSDKAccountSeam
{
    // Stand-in: the account SDK's facade, wired in by the account subsystem.
    public static IKrelSDKAccount Instance { get; set; } = new UnavailableKrelSDKAccount();
}
