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
    public static string HeadCodeKeyText
    {
        get => S.HeadCodeKeyText;
        set => S.HeadCodeKeyText = value;
    }

    /// <summary>The 12-character text the tester check address answers with.</summary>
    public static string BackDoorReply
    {
        get => S.BackDoorReply;
        set => S.BackDoorReply = value;
    }

    /// <summary>Scheme, host and port of the intranet patch server for Android and Windows devices.</summary>
    public static string IntranetServer
    {
        get => S.IntranetServer;
        set => S.IntranetServer = value;
    }

    /// <summary>Scheme, host and port of the intranet patch server for iOS devices.</summary>
    public static string IntranetServerIos
    {
        get => S.IntranetServerIos;
        set => S.IntranetServerIos = value;
    }

    /// <summary>
    /// When set, the patch server address used instead of the version records' own (a local
    /// development server); empty for none.
    /// </summary>
    public static string PatchServerOverride
    {
        get => S.PatchServerOverride;
        set => S.PatchServerOverride = value;
    }

    /// <summary>
    /// When set, the account server's base URL (ending in "/") the account SDK starts with, until the
    /// scripts set their own; the local development server for the demo. Empty for none.
    /// </summary>
    public static string AccountServer
    {
        get => S.AccountServer;
        set => S.AccountServer = value;
    }

    /// <summary>The account platform's 12-digit SMS service number, the receiver of the uplink code SMS.</summary>
    public static string SmsServiceNumber
    {
        get => S.SmsServiceNumber;
        set => S.SmsServiceNumber = value;
    }

    /// <summary>
    /// When set, the start-up makes no request (no head code, no patch run) and runs the installed
    /// content: the package with the patches committed to the data folder, whatever the patch state says.
    /// </summary>
    public static bool Offline
    {
        get => S.Offline;
        set => S.Offline = value;
    }

    /// <summary>The key bytes: the ASCII bytes of <see cref="HeadCodeKeyText"/>.</summary>
    public static byte[] HeadCodeKey => Encoding.ASCII.GetBytes(HeadCodeKeyText);

    private static string FromEnvironment(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : fallback;

    private static DeployState S => Quarnel.ClientWorld.Current.Get(static () => new DeployState());

    /// <summary>The deploy settings of a client world; a new world starts from the current one's.</summary>
    private sealed class DeployState : Quarnel.ICarriedSettings
    {
        public string AccountServer = FromEnvironment("TARN_ACCOUNT_SERVER", "");
        public string BackDoorReply = FromEnvironment("TARN_BACKDOOR_REPLY", DefaultBackDoorReply);
        public string HeadCodeKeyText = Tarn.Patching.HeadCodeKey.FromEnvironment();
        public string IntranetServer = FromEnvironment("TARN_INTRANET_SERVER", "http://10.0.0.2:8080");
        public string IntranetServerIos = FromEnvironment("TARN_INTRANET_SERVER_IOS", "http://10.0.0.3:8080");
        public bool Offline;
        public string PatchServerOverride = FromEnvironment("TARN_PATCH_SERVER", "");
        public string SmsServiceNumber = FromEnvironment("TARN_SMS_SERVICE_NUMBER", "106900000000");

        public object CopyForNewWorld() => MemberwiseClone();
    }
}
