namespace Tarn.DevServer;

/// <summary>A refused account request: the error code of the account protocol and a message.</summary>
public sealed class AccountError : Exception
{
    public AccountError(string code, string message)
        : base(message) => Code = code;

    public AccountError()
        : this("100", "invalid parameter")
    {
    }

    public AccountError(string message)
        : this("100", message)
    {
    }

    public AccountError(string message, Exception innerException)
        : base(message, innerException) => Code = "100";

    public string Code { get; }
}
