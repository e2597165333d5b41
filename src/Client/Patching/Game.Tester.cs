/*
 * Lets a marker file in the document folder choose the patch suffix or the intranet switch, and
 * builds the intranet patch address from platform and channel.
 */
using System.Text;
using AppSettings;
using Quarnel;

public sealed partial class Game
{
    public const string POSTFIX_FILE = "Trojan&Horse";

    /// <summary>The tester marker's suffix; "INTARNET" switches downloads to the intranet server instead.</summary>
    public static string getPostfix()
    {
        // Only the document folder is tested, so a marker found just in the package has no effect.
        if (!File.Exists(KResourceModule.DocumentResourcesPathWithoutFileProtocol + POSTFIX_FILE))
            return "";
        var bytes = ReadContentFile(POSTFIX_FILE) ?? throw new IOException("The tester marker could not be read.");
        var text = Encoding.UTF8.GetString(bytes);
        if (text == "INTARNET")
        {
            LuaEngine.GameConst.ForceIntranet = true;
            // An empty suffix makes GetRemotePatchUrl append no "." part.
            return "";
        }
        return text;
    }

    /// <summary>The intranet patch server's address for this platform and channel.</summary>
    public static string GetIntranetPubPatchUrl()
    {
        var word = MevTypeSDK.isDornell() ? "vesk_dn" : "vesk";
        var platform = KResourceModule.GetRuntimePlatformName().ToLowerInvariant();
        // Any platform name other than these two gets the android folder.
        var (server, folder) = platform switch
        {
            "ios" => (DeploySettings.IntranetServerIos, "ios"),
            "windows" => (DeploySettings.IntranetServer, "windows"),
            _ => (DeploySettings.IntranetServer, "android"),
        };
        // On ios with isDornell() false, the path after the server is "/pub/vesk/pl/ios/".
        return server.TrimEnd('/') + "/pub/" + word + "/pl/" + folder + "/";
    }
}
