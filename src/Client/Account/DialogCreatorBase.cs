namespace KrelSDK;

/// <summary>The base of the dialog creators: the three singletons every closure reaches the SDK through.</summary>
public abstract class DialogCreatorBase
{
    protected static DialogCenter DlgCenter => DialogCenter.Instance;

    protected static KrelSDKAccountCore SdkCore => KrelSDKAccountCore.Instance;

    protected static KrelSDKAccount SdkAgent => KrelSDKAccount.Instance;
}
