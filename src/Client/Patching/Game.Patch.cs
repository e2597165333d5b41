using System.Collections;
using System.Globalization;
using System.Text;
using AppSettings;
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

public sealed partial class Game
{
    public const int maxConcurrent = 20;
    private const int MaxRequestsPerFile = 6;
    private const int AutomaticPatchRuns = 3;

    private readonly Dictionary<string, PatchFileInfo> toDownloadFileDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> pkgSrcDict = new(StringComparer.Ordinal);
    private string _remoteVersionTxtUrl = "";
    private string _downloadUrl = "";
    private string _remotePath = "";
    private float toDownloadSize;
    private bool debugPatch;
    private bool _patchConfirmDownload;
    private int _failedPatchRuns;
    private string? _patchFailure;

    /// <summary>Computes the server record's address and opens the patch window.</summary>
    public void PrePreparePatch()
    {
        _remoteVersionTxtUrl = GetRemotePatchUrl(GameConst.PatchSerMark);
        CreatePatchUI(localPatchVersion, localPatchVersion);
    }

    private void tLogPatch(string message)
    {
        if (debugPatch)
            VeskOutLog.tLog2(message);
    }

    private static string Text(string key) => patchTxtDict.TryGetValue(key, out var text) ? text : "";

    private static string RequiredText(string key) =>
        patchTxtDict.TryGetValue(key, out var text) ? text : throw new KeyNotFoundException($"The start-up window texts have no \"{key}\".");

    /// <summary>Brings the persistent content up to the server's newest version; sets <see cref="PatchSuccess"/> when it is.</summary>
    private IEnumerator OnProcessPatch() => new PatchRun(this).Run();

    // The intranet switch, and a development server set for this run, replace the record's address.
    private static string DownloadBase(PatchVersion record)
    {
        if (GameConst.ForceIntranet)
            return GetIntranetPubPatchUrl();
        return DeploySettings.PatchServerOverride.Length > 0 ? DeploySettings.PatchServerOverride.TrimEnd('/') : record.download;
    }

    // Valid in threes, and every path stays inside the bundle folder.
    private static bool IsUsableList(string[]? fields, string url)
    {
        if (!CheckPatchInfoFiles(fields))
        {
            if (fields is not null)
                PatchLog.Warn("Patch file list rejected", url, Decimal(fields.Length) + " fields, not path|md5|size triples");
            return false;
        }
        for (var i = 0; i < fields!.Length; i += 3)
        {
            if (!PatchFiles.IsSafeRelativePath(fields[i]))
            {
                PatchLog.Warn("Patch file list rejected", url, "it names a path outside the bundle folder: " + fields[i]);
                return false;
            }
        }
        return true;
    }

    private static void ForEachEntry(string[] fields, Action<string, string, float> action)
    {
        for (var i = 0; i < fields.Length - 2; i += 3)
        {
            _ = float.TryParse(fields[i + 2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var size);
            action(fields[i], fields[i + 1], size);
        }
    }

    // The exact byte count of a list's size field; the float the list is otherwise read as loses
    // precision above 16 MiB, too coarse for a cap. A field that is no size gives 0: nothing passes.
    private static void ForEachListedFile(string[] fields, Action<string, string, float, long> action)
    {
        for (var i = 0; i < fields.Length - 2; i += 3)
        {
            var field = fields[i + 2].Trim();
            _ = float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var size);
            if (!long.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes))
                bytes = decimal.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact) && exact >= 0 && exact < long.MaxValue ? (long)exact : 0;
            action(fields[i], fields[i + 1], size, bytes);
        }
    }

    // The download handler has verified the file against its MD5 and renamed it into place; what
    // loads from the persistent folder learns of it here, on the main thread.
    private void StoreFile(PatchFileInfo info)
    {
        var full = _persistentPath + info.Path;
        LoaderAsset.AddDocDirFile(info.Path, full);
        if (info.Path.Contains(GameConst.shaderBundlePath, StringComparison.Ordinal))
            VeskShaderModuleInstance?.SetNeedPatchReload();
    }

    /// <summary>Percent-encodes what may not stand in a URI; reserved characters and "%" stay.</summary>
    internal static string EscapeUriString(string url)
    {
        const string allowed = "-._~:/?#[]@!$&'()*+,;=%";
        var result = new StringBuilder(url.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < url.Length; i++)
        {
            var c = url[i];
            if (char.IsAsciiLetterOrDigit(c) || allowed.Contains(c))
            {
                result.Append(c);
                continue;
            }
            var length = char.IsHighSurrogate(c) && i + 1 < url.Length
                ? Encoding.UTF8.GetBytes(url.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(url.AsSpan(i, 1), utf8);
            for (var b = 0; b < length; b++)
                result.Append('%').Append(utf8[b].ToString("X2", CultureInfo.InvariantCulture));
        }
        return result.ToString();
    }

    /// <summary>The download confirmation for <paramref name="size"/> bytes.</summary>
    public void OpenToDownloadNoticePatchUI(float size)
    {
        _patchConfirmDownload = false;
        var megabytes = size * (1f / 1024f) * (1f / 1024f);
        // The float times 1000 is exact in a double (24 + 10 significant bits), so the float's own value is
        // rounded once; a decimal made from the float would keep 7 digits and round a second time.
        var thousandths = Math.Round(megabytes * 1000d, MidpointRounding.ToEven);
        var shown = ((decimal)thousandths / 1000m).ToString("0.###", CultureInfo.InvariantCulture);
        var content = Application.internetReachability switch
        {
            NetworkReachability.ReachableViaCarrierDataNetwork =>
                RequiredText("newVersion") + RequiredText("noWifi") + "\n" + RequiredText("resSize") + shown + "M",
            NetworkReachability.ReachableViaLocalAreaNetwork =>
                RequiredText("newVersion") + "\n" + RequiredText("resSize") + shown + "M",
            _ => "",
        };
        CreateConfirmBox(patchTxtDict.GetValueOrDefault("newVersionTitle"), content, () => _patchConfirmDownload = true, StopGame);
    }

    /// <summary>
    /// After a failed run: the first three times a new run starts by itself, each after a longer pause
    /// on the unscaled clock; then the retry box (confirm starts a fresh run, deny quits). A run nobody
    /// can click in stops with the failure instead, since its box would confirm itself for ever.
    /// </summary>
    public void OpenRetryTotalPatchUI()
    {
        _failedPatchRuns++;
        var reason = _patchFailure ?? "the version record or a file list could not be fetched or verified";
        _patchFailure = null;
        if (_failedPatchRuns <= AutomaticPatchRuns)
        {
            var pause = PatchBackoff.NewRun(_failedPatchRuns);
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "Patching failed, {0}; trying again in {1:0.0} s", reason, pause));
            StartRoutine(StartPatchRunAfter(pause));
            return;
        }
        if (AutoConfirm)
        {
            FailStartup(string.Format(CultureInfo.InvariantCulture, "Patching failed {0} times in a row, the last time because {1}", _failedPatchRuns, reason));
            return;
        }
        _failedPatchRuns = 0;
        CreateConfirmBox(patchTxtDict.GetValueOrDefault("retryPatchTitle"), RequiredText("retryPatch"), StartPatchRun, StopGame);
    }

    // A run that throws (a file that cannot be written or copied, say) stops the start-up with the box:
    // on its own the routine would end and leave the start-up waiting for PatchSuccess.
    private void StartPatchRun() => StartRoutine(Guarded(OnProcessPatch(), "Patching stopped on an error"));

    private IEnumerator StartPatchRunAfter(float seconds)
    {
        var until = Time.unscaledTime + seconds;
        while (Time.unscaledTime < until)
            yield return null;
        StartPatchRun();
    }

    private void OpenStorePage()
    {
        var id = MevTypeSDK.GetQethChannelID();
        if (id is null)
            return;
        var key = id;
        if (GameConst.PatchSPMark.Length > 0 && pkgSrcDict.ContainsKey(id + "_" + GameConst.PatchSPMark))
            key = id + "_" + GameConst.PatchSPMark;
        if (pkgSrcDict.TryGetValue(key, out var url))
            Application.OpenURL(url);
    }

    private IEnumerator OnGetRemotePatchVersion(string url, LuaFunctionRef? callback)
    {
        var fetch = SignedFetch.Record(url, 8);
        yield return fetch.Run();
        CallLuaCallback(callback, fetch.Bytes is { } bytes ? GetVerFromTxt(bytes).lcr : -1);
    }

    private void CallLuaCallback(LuaFunctionRef? callback, int revision)
    {
        if (callback is null)
            return;
        callback.BeginPCall();
        callback.Push(revision);
        callback.Push(localPatchVersion.lcr);
        callback.Push(GameConst.pkgOrigRvn);
        callback.PCall();
        callback.EndPCall();
        callback.Dispose();
    }
}
