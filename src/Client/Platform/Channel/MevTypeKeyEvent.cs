/// <summary>Start-up milestones reported to the channel.</summary>
public static class MevTypeKeyEvent
{
    /// <summary>
    /// MevTypeSDK.LogKeyEvent hands a name on unchanged, so a new spelling here changes what the
    /// activity's CallLogKeyEvent receives for that milestone.
    /// </summary>
    public const string START_UP = "start_up";
    public const string HEADCODE_FINISH = "headcode_finish";
    public const string PATCH_VERSION_FINISH = "patch_version_finish";
    public const string PATCH_FINISH = "patch_finish";
    public const string LUA_BIND_FINISH = "lua_bind_finish";
    public const string LOGIN_ACCOUNT_FINISH = "login_account_finish";
    public const string LOGIN_ROLE_FINISH = "login_role_finish";
}
