using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using KrelSDK;
using LuaEngine;
using VeskFramework;

public sealed partial class Game
{
    /// <summary>
    /// Fetches and applies the head code: the special one for this record's head mark when there is
    /// one and it applies to this package, else the general one. Only files signed with the
    /// package's key are decrypted; no failure stops the start-up.
    /// </summary>
    private IEnumerator OnCheckHeadCode()
    {
        var general = localPatchVersion.download + "/" + LuaEngine.GameConst.HeadFile + "_" + PlatformName;
        if (GameConst.PatchSPMark.Length > 0)
            general += "_" + GameConst.PatchSPMark;

        if (localPatchVersion.headMark.Length > 0)
        {
            var special = general + "_" + localPatchVersion.headMark;
            var fetch = SignedFetch.HeadCode(special, 5);
            yield return fetch.Run();
            if (fetch.Answered && fetch.Status == 200 && fetch.Bytes is null)
            {
                // Answered but not signed by the package's key: treated as broken, like bad content.
                MevTypeSDK.SendException("Sp_HeadCode_Error" + special + "signature");
            }
            else if (fetch.Bytes is null)
            {
                yield break;
            }
            else if (fetch.Bytes.Length > 0)
            {
                try
                {
                    var config = GetHeadCodeFromTxt(fetch.Bytes) ?? throw new InvalidDataException("not a JSON object");
                    var headVersion = int.Parse(ValueText(config["HeadVersion"]), NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (pkgPv.lcr >= headVersion)
                    {
                        SetHeadCodeConfig(config);
                        yield break;
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    MevTypeSDK.SendException("Sp_HeadCode_Error" + special + e.Message);
                }
            }
        }

        var generalFetch = SignedFetch.HeadCode(general, 5);
        yield return generalFetch.Run();
        if (generalFetch.Bytes is null)
        {
            if (generalFetch.Answered && generalFetch.Status == 200)
                BugReportAgent.ReportException("HeadCode_Error", general, "signature does not match");
            yield break;
        }
        if (generalFetch.Bytes.Length == 0)
            yield break;
        try
        {
            SetHeadCodeConfig(GetHeadCodeFromTxt(generalFetch.Bytes));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            BugReportAgent.ReportException("HeadCode_Error", general, e.Message);
        }
    }

    /// <summary>The decrypted head-code object; null when it is not a JSON object.</summary>
    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">Wrong key, padding or length.</exception>
    public static Dictionary<string, JsonElement>? GetHeadCodeFromTxt(byte[] bytes)
    {
        var plain = AES.AESDecryptStringFromBase64(Encoding.ASCII.GetString(bytes), HeadCodeAESKey);
        using var document = JsonDocument.Parse(plain);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return null;
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
            result[member.Name] = member.Value.Clone();
        return result;
    }

    /// <summary>Applies the known keys in order; a null value stops at that key.</summary>
    public static void SetHeadCodeConfig(Dictionary<string, JsonElement>? config)
    {
        if (config is null)
            return;
        if (config.TryGetValue("PatchEnable", out var patch))
            GameConst.HeadCodePatchEnable = ValueText(patch) != "0";
        if (config.TryGetValue("IsPub", out var isPub))
            GameConst.IsPublishVersion = ValueText(isPub) != "0";
        if (config.TryGetValue("luaCode", out var luaCode))
            GameConst.LuaHeadCode = ValueText(luaCode);
        if (config.TryGetValue("SPMark", out var spMark))
            GameConst.PatchSPMark = ValueText(spMark);
    }

    /// <summary>A JSON value's text form: a string as it stands, a number in decimal, a boolean by name.</summary>
    /// <exception cref="InvalidDataException">A JSON null.</exception>
    internal static string ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => throw new InvalidDataException("A head-code value is null."),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => value.GetRawText(),
    };

    /// <summary>Fetches the channel → store page record; any failure keeps or empties it without a report.</summary>
    private IEnumerator UpdatePackageSource()
    {
        using var request = new PatchRequest(localPatchVersion.download + "/" + GameConst.PackageSource + "_" + PlatformName, 5);
        yield return request.Wait();
        if (!request.IsOk)
            yield break;
        var bytes = request.Bytes;
        if (bytes.Length == 0)
            yield break;
        pkgSrcDict.Clear();
        try
        {
            using var document = JsonDocument.Parse(DecodeText(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                yield break;
            foreach (var member in document.RootElement.EnumerateObject())
                pkgSrcDict[member.Name] = member.Value.ValueKind == JsonValueKind.Null ? "" : ValueText(member.Value);
        }
        catch (JsonException)
        {
            // A broken record only means no store page.
        }
    }
}
