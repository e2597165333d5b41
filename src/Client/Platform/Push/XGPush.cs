namespace KrelSDK;

/// <summary>The push helper's Java class, called with the current activity first.</summary>
public sealed class XGPush : PlainSingleton<XGPush>
{
    public const string XG_PUSH_HELPER = "com.mirelund.plugin.helper.XGPushHelper";

    /// <summary>The id is widened without sign: 4294967295 stays 4294967295.</summary>
    public void Init(uint appID, string appKey) => CallHelper("init", (long)appID, appKey);

    public void BindWithAccountID(string accountID) => CallHelper("bindAccount", accountID);

    public void UnbindWithAccountID(string accountID) => CallHelper("unbindAccount", accountID);

    public void BindWithTag(string tag) => CallHelper("bindTag", tag);

    public void UnbindWithTag(string tag) => CallHelper("unbindTag", tag);

    public void StopNotification() => CallHelper("unregisterPush");

    /// <exception cref="InvalidOperationException">The helper class or its method is missing.</exception>
    private static void CallHelper(string method, params object?[] args)
    {
        var helper = JavaBridge.Registry.Open(XG_PUSH_HELPER) ?? throw new InvalidOperationException("java.lang.ClassNotFoundException: " + XG_PUSH_HELPER);
        var all = new object?[args.Length + 1];
        all[0] = JavaBridge.CurrentActivity();
        args.CopyTo(all, 1);
        helper.CallStatic(method, all);
    }
}
