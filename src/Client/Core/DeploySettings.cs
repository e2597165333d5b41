using System.Text;

namespace AppSettings;

/// <summary>
/// Values a deployment supplies with the package and its server tools rather than the code: the
/// head-code key, the tester check reply, the intranet servers, and an optional replacement of the
/// patch server address. Each can be replaced through the environment; the defaults match the tools
/// that ship with this repository. Main thread only.
/// </summary>
public static class DeploySettings
{
    private const string DefaultBackDoorReply = "tarn-tester!";

    /// <summary>The 16-character key text of the head-code files (AES-128).</summary>
    public static string HeadCodeKeyText { get; set; } = Tarn.Patching.HeadCodeKey.FromEnvironment();

    /// <summary>The 12-character text the tester check address answers with.</summary>
    public static string BackDoorReply { get; set; } = FromEnvironment("TARN_BACKDOOR_REPLY", DefaultBackDoorReply);

    /// <summary>Scheme, host and port of the intranet patch server for Android and Windows devices.</summary>
    public static string IntranetServer { get; set; } = FromEnvironment("TARN_INTRANET_SERVER", "http://10.0.0.2:8080");

    /// <summary>Scheme, host and port of the intranet patch server for iOS devices.</summary>
    public static string IntranetServerIos { get; set; } = FromEnvironment("TARN_INTRANET_SERVER_IOS", "http://10.0.0.3:8080");

    /// <summary>
    /// When set, the patch server address used instead of the version records' own (a local
    /// development server); empty for none.
    /// </summary>
    public static string PatchServerOverride { get; set; } = FromEnvironment("TARN_PATCH_SERVER", "");

    /// <summary>
    /// When set, the account server's base URL (ending in "/") the account SDK starts with, until the
    /// scripts set their own; the local development server for the demo. Empty for none.
    /// </summary>
    public static string AccountServer { get; set; } = FromEnvironment("TARN_ACCOUNT_SERVER", "");

    /// <summary>The account platform's 12-digit SMS service number, the receiver of the uplink code SMS.</summary>
    public static string SmsServiceNumber { get; set; } = FromEnvironment("TARN_SMS_SERVICE_NUMBER", "106900000000");

    /// <summary>
    /// When set, the start-up makes no request (no head code, no patch run) and runs the installed
    /// content: the package with the patches committed to the data folder, whatever the patch state says.
    /// </summary>
    public static bool Offline { get; set; }

    /// <summary>The key bytes: the ASCII bytes of <see cref="HeadCodeKeyText"/>.</summary>
    public static byte[] HeadCodeKey => Encoding.ASCII.GetBytes(HeadCodeKeyText);

    private static string FromEnvironment(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : fallback;
}
