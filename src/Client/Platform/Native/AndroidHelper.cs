namespace KrelSDK;

/// <summary>The engine's Android player class and its current activity.</summary>
public static class AndroidHelper
{
    /// <summary>The player class, or null after logging "AndroidJavaClass Not Supported".</summary>
    public static IJavaClass? JavaTarnClass
    {
        get
        {
            var classes = JavaClasses.Current;
            classes.Tarn ??= JavaBridge.Registry.Open(MevTypeDefine.TARN_PLAYER_CLASS);
            if (classes.Tarn is null)
                TarnEngine.EngineLog.LogError("AndroidJavaClass Not Supported");
            return classes.Tarn;
        }
    }

    /// <summary>Read anew on every use.</summary>
    public static IJavaObject? CurrentActivity => JavaTarnClass?.GetStatic("currentActivity") as IJavaObject;
}
