namespace KrelSDK;

/// <summary>The account server's endpoint addresses; all absent until a base is set.</summary>
public sealed class UrlConfig
{
    private string? _urlBase;

    public string urlBase => _urlBase ?? "";

    public string? SmsCodeGenerate { get; private set; }
    public string? SmsCodeValidate { get; private set; }
    public string? SetPassword { get; private set; }
    public string? Bind { get; private set; }
    public string? Login { get; private set; }
    public string? PayStub { get; private set; }

    /// <summary>Where a logout sends its token to be revoked.</summary>
    public string? Revoke { get; private set; }

    /// <summary>Joins without a separator: the base carries its own trailing "/". None clears every address.</summary>
    public void SetBase(string? urlBase)
    {
        _urlBase = urlBase;
        SmsCodeGenerate = Join("sms/generate");
        SmsCodeValidate = Join("sms/validate");
        SetPassword = Join("accounts/password");
        Bind = Join("accounts/bind");
        Login = Join("accounts");
        PayStub = Join("paystub");
        Revoke = Join("accounts/revoke");
    }

    private string? Join(string path) => _urlBase is null ? null : _urlBase + path;
}
