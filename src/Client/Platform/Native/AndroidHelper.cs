namespace KrelSDK;

/// <summary>The engine's Android player class and its current activity.</summary>
public static class AndroidHelper
{
    private static IJavaClass? mJavaClassTarn;

    /// <summary>The player class, or null after logging "AndroidJavaClass Not Supported".</summary>
    public static IJavaClass? JavaTarnClass
    {
        get
        {
            mJavaClassTarn ??= JavaBridge.Registry.Open(MevTypeDefine.TARN_PLAYER_CLASS);
            if (mJavaClassTarn is null)
                TarnEngine.EngineLog.LogError("AndroidJavaClass Not Supported");
            return mJavaClassTarn;
        }
    }

    /// <summary>Read anew on every use.</summary>
    public static IJavaObject? CurrentActivity => JavaTarnClass?.GetStatic("currentActivity") as IJavaObject;

    internal static void ResetForTests() => mJavaClassTarn = null;
}
