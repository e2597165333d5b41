namespace Tarn.Patching;

/// <summary>
/// The key text of the head-code files, which the content builder encrypts and the client decrypts (AES-128):
/// <c>TARN_HEADCODE_KEY</c> when set, else the default that the tools of this repository use.
/// </summary>
public static class HeadCodeKey
{
    public const string EnvironmentVariable = "TARN_HEADCODE_KEY";
    public const string DefaultText = "Tarn#HeadCode#16";

    /// <summary>The key text this process is configured with.</summary>
    public static string FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } key ? key : DefaultText;
}
