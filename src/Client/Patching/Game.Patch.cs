using System.Collections;
using System.Globalization;
using System.Text;
using AppSettings;
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using VeskUtils;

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
    private IEnumerator OnProcessPatch()
    {
        // Step 1: the server's version record, accepted only with a valid signature.
        VeskOutLog.tSet2();
        debugPatch = patchTxtDict.ContainsKey("debugPatch");
        tLogPatch("request remote version from: " + PatchLog.Address(_remoteVersionTxtUrl));
        var versionFetch = SignedFetch.Record(_remoteVersionTxtUrl);
        yield return versionFetch.Run();
        tLogPatch("received remote version");
        if (versionFetch.Bytes is not { } serverVersionBytes)
        {
            OpenRetryTotalPatchUI();
            yield break;
        }
        serverPatchVersion = GetVerFromTxt(serverVersionBytes);
        MevTypeSDK.LogKeyEvent(MevTypeKeyEvent.PATCH_VERSION_FINISH);
        tLogPatch("parsed remote version");

        // Step 2: can this package take the content?
        if (pkgPv.minEngineRvn < serverPatchVersion.minEngineRvn)
        {
            yield return StartRoutine(UpdatePackageSource());
            CreateConfirmBox(Text("oldEngineTip"), Text("oldEngine"), () =>
            {
                OpenStorePage();
                StopGame();
            }, StopGame);
            while (true)
                yield return null;
        }
        if (GameConst.pkgOrigRvn > serverPatchVersion.lcr)
        {
            CreateConfirmBox(Text("alphaVersionTip"), Text("alphaVersion"), StopGame, StopGame);
            while (true)
                yield return null;
        }

        // A record older than the installed content is a replay of an old, validly signed one (or a
        // server rolled back): going back would delete newer files, so the device keeps what it has.
        if (serverPatchVersion.lcr < localPatchVersion.lcr)
        {
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "Patch server offers revision {0}, older than the installed revision {1}: ignored, starting at revision {1} ({2})",
                serverPatchVersion.lcr, localPatchVersion.lcr, PatchLog.Address(_remoteVersionTxtUrl)));
            PatchSuccess = true;
            yield break;
        }

        // Step 3: is a patch needed? Files found damaged since the last run are checked even at the same revision.
        var isTheSameVersion = localPatchVersion.lcr == serverPatchVersion.lcr;
        var needDownloadBase = GameConst.RemoteBaseMode && Prefs.GetInt(GameConst.BaseDownloadedRvn, -1) != serverPatchVersion.baseRvn;
        var repairs = RepairList.Load();
        if (!needDownloadBase && isTheSameVersion && !debugPatch && repairs.Count == 0)
        {
            PatchSuccess = true;
            yield break;
        }
        if (repairs.Count > 0)
            EngineLog.LogWarning("Checking files found damaged in an earlier run: " + string.Join(", ", repairs));
        tLogPatch("checked remote version");
        UpdatePatchUI(null, serverPatchVersion);
        _downloadUrl = DownloadBase(serverPatchVersion);
        var versionFolder = debugPatch && patchTxtDict.TryGetValue("debugVersionPath", out var debugFolder) ? debugFolder : serverPatchVersion.versionPath;
        _remotePath = _downloadUrl + "/" + versionFolder + "/" + KResourceModule.BundlesPathRelative;
        tLogPatch("request remote patch_info from " + PatchLog.Address(_remotePath));

        // Step 4: the server's file lists, the base list (when one is needed) fetched alongside the version's.
        var listFetch = SignedFetch.List(_remotePath + GameConst.FilesTxt, serverPatchVersion.lcr);
        var baseFolder = needDownloadBase
            ? _downloadUrl + "/" + GameConst.RemoteBasePrefix + Decimal(serverPatchVersion.baseRvn) + "/" + KResourceModule.BundlesPathRelative
            : "";
        var baseFetch = needDownloadBase ? SignedFetch.List(baseFolder + GameConst.FilesTxt, serverPatchVersion.baseRvn) : null;
        yield return baseFetch is null ? listFetch.Run() : SignedFetch.RunTogether(listFetch, baseFetch);
        tLogPatch("received remote patch_info");
        var versionListBytes = listFetch.Bytes;
        var versionList = versionListBytes is null ? null : PatchFiles.Split(versionListBytes);
        if (versionListBytes is null || !IsUsableList(versionList, _remotePath + GameConst.FilesTxt))
        {
            OpenRetryTotalPatchUI();
            yield break;
        }
        string[]? baseList = null;
        if (baseFetch is not null)
        {
            baseList = baseFetch.Bytes is null ? null : PatchFiles.Split(baseFetch.Bytes);
            if (baseFetch.Bytes is null || !IsUsableList(baseList, baseFolder + GameConst.FilesTxt))
            {
                OpenRetryTotalPatchUI();
                yield break;
            }
        }
        var patchIntegraty = Prefs.GetInt(GameConst.PatchIntegraty, 0);
        tLogPatch(string.Format(CultureInfo.InvariantCulture, "patchIntegraty {0}", patchIntegraty));
        var remoteFileSrc = new Dictionary<string, RemoteFileSrc>(StringComparer.Ordinal);
        if (baseList is not null)
            ForEachEntry(baseList, (path, _, _) => remoteFileSrc[path] = RemoteFileSrc.Base);
        ForEachEntry(versionList!, (path, _, _) => remoteFileSrc[path] = RemoteFileSrc.Patch);
        tLogPatch("parsed remote patch_info");
        while (!_patchUILoaded)
            yield return null;
        tLogPatch("loaded patch ui");

        // Step 5: what is on the device.
        var docDir = _persistentPath;
        tLogPatch("base patch version: " + Decimal(GameConst.pkgOrigRvn));
        var appFileMd5Dict = new Dictionary<string, string>(StringComparer.Ordinal);
        var appList = KResourceModule.BundlesPathRelative + GameConst.FilesTxt;
        if (KResourceModule.IsStreamingAssetsExists(appList))
            ForEachEntry(PatchFiles.Split(KResourceModule.LoadSyncFromStreamingAssets(appList)), (path, md5, _) => appFileMd5Dict[path] = md5);
        var docFileMd5Dict = new Dictionary<string, string>(StringComparer.Ordinal);
        var docFileToDelete = new List<string>();
        var staleCopies = new List<string>();

        void CleanUp(string path)
        {
            if (path.EndsWith(".k", StringComparison.Ordinal) || (path.EndsWith(".txt", StringComparison.Ordinal) && !path.Contains('/')))
                docFileToDelete.Add(path);
            else if (path.EndsWith(".pb", StringComparison.Ordinal))
                CopyOnePb(path);
        }

        // After a committed run the stored list stands for the files; otherwise every file is hashed.
        var compareByList = patchIntegraty != 0 && !needDownloadBase;
        if (compareByList)
        {
            if (File.Exists(docDir + GameConst.FilesTxt))
            {
                tLogPatch("patch compare by using local patch_info");
                var stored = PatchFiles.Split(File.ReadAllBytes(docDir + GameConst.FilesTxt));
                tLogPatch("loaded local patch_info");
                ForEachEntry(stored, (path, md5, _) =>
                {
                    if (remoteFileSrc.ContainsKey(path))
                        docFileMd5Dict[path] = md5;
                    else if (PatchFiles.IsSafeRelativePath(path) && File.Exists(docDir + path))
                        CleanUp(path);
                });
                // A file found damaged is hashed as it stands: the stored list only says what was written.
                foreach (var path in repairs)
                {
                    if (docFileMd5Dict.ContainsKey(path))
                    {
                        if (File.Exists(docDir + path))
                            docFileMd5Dict[path] = KTool.MD5_File(docDir + path);
                        else
                            docFileMd5Dict.Remove(path);
                    }
                }
                tLogPatch("parsed local patch_info");
            }
            else
            {
                tLogPatch("fresh apk, patch compare using app patch_info only");
            }
        }
        else
        {
            // The scan yields between its slices itself, so the bar shows from its first frame.
            SetDownloadProgress(true);
            SetPatchCheckProgress(0, 1);
            tLogPatch("patch compare by scanning local doc files");
            // Hashed on worker threads; the clean-up and the results keep the order the files are listed in.
            var scan = new LocalFileScan(docDir, remoteFileSrc.ContainsKey, CleanUp, SetPatchCheckProgress, debugPatch ? tLogPatch : null);
            yield return scan.Run();
            foreach (var (rel, md5) in scan.Results)
                docFileMd5Dict[rel] = md5;
        }

        // The hash of a file as it stands: the scan's, or taken now when the stored list stood for the files.
        string? DiskMd5(string path)
        {
            if (!compareByList)
                return docFileMd5Dict.GetValueOrDefault(path);
            return File.Exists(docDir + path) ? KTool.MD5_File(docDir + path) : null;
        }

        // Step 6: the difference. A path both lists name is the version's: its base entry is skipped.
        toDownloadSize = 0;
        toDownloadFileDict.Clear();
        void Compare(string path, string remoteMd5, float size, long bytes, bool fromBase)
        {
            docFileMd5Dict.TryGetValue(path, out var old);
            appFileMd5Dict.TryGetValue(path, out var app);
            if (remoteMd5 == app)
            {
                if (!File.Exists(docDir + path))
                    return;
                if (path.EndsWith(".pb", StringComparison.Ordinal))
                {
                    if (remoteMd5 != old)
                        CopyOnePb(path);
                }
                else if (old != remoteMd5)
                {
                    // A wrong persistent copy would keep hiding the right package copy.
                    staleCopies.Add(path);
                }
                else
                {
                    tLogPatch("revert to apk file: " + path);
                    docFileToDelete.Add(path);
                }
            }
            else if (remoteMd5 != old)
            {
                if (debugPatch)
                    tLogPatch(path + ": " + (old ?? app) + " --> " + remoteMd5);
                var url = (fromBase ? baseFolder : _remotePath) + path;
                toDownloadFileDict[path] = new PatchFileInfo(path, remoteMd5, size, url, bytes);
                toDownloadSize += size;
            }
        }
        ForEachListedFile(versionList!, (path, md5, size, bytes) => Compare(path, md5, size, bytes, false));
        if (baseList is not null)
        {
            ForEachListedFile(baseList, (path, md5, size, bytes) =>
            {
                if (remoteFileSrc[path] == RemoteFileSrc.Base)
                    Compare(path, md5, size, bytes, true);
            });
        }
        tLogPatch("generated patch diff files");

        // Step 7: confirmation.
        // A run started by itself after a failed one keeps the consent given to the first.
        if (_failedPatchRuns == 0 || !_patchConfirmDownload)
        {
            OpenToDownloadNoticePatchUI(Math.Max(1024f, toDownloadSize));
            while (!_patchConfirmDownload)
                yield return null;
        }
        tLogPatch("confirmed to download patch");
        if (debugPatch)
        {
            foreach (var path in toDownloadFileDict.Keys)
                tLogPatch("download remote file " + path);
        }

        // Step 8: downloads, up to 20 at a time.
        var dl7Zip = serverPatchVersion.patchCompressed != 0;
        SetDownloadProgress(true);
        Prefs.SetInt(GameConst.PatchIntegraty, 0);
        var doneSize = 0f;
        var queue = toDownloadFileDict.Values.ToArray();
        var queuePos = 0;
        var retries = new List<PatchFileInfo>();
        var ended = new List<PatchFileInfo>();
        var storedFiles = new List<string>();
        string? lastFailure = null;
        var persistent = _persistentPath;
        // Called on the thread of the transfer that freed the slot, or here.
        PatchRequest Send(PatchFileInfo info, Action onEnded)
        {
            var archive = dl7Zip && info.Path.EndsWith(".k", StringComparison.Ordinal);
            var url = EscapeUriString(info.Url);
            if (archive)
                url += ".7z";
            var download = new PatchDownload(persistent + info.Path, info.Md5, info.Bytes, archive, onEnded);
            return new PatchRequest(url, download, PatchRequest.DeadlineFor(download.Cap));
        }
        var downloads = new PatchDownloadPool(maxConcurrent, Send);
        void Offer(PatchFileInfo info)
        {
            info.doneTime = -1f;
            info.tryCount++;
            if (info.tryCount >= 2)
                tLogPatch("download retry: " + info.Path);
            downloads.Offer(info);
        }
        while (queuePos < queue.Length || retries.Count > 0 || !downloads.IsIdle)
        {
            SetDownloadInfoText(doneSize, toDownloadSize);
            CheckWifi();
            if (!CheckWifiFlag)
            {
                downloads.Paused = true;
                while (!CheckWifiFlag)
                    yield return null;
                downloads.Paused = false;
            }
            var now = Time.unscaledTime;
            // Enough files wait to refill every slot several times before the next frame.
            while (queuePos < queue.Length && downloads.Waiting < 8 * maxConcurrent)
            {
                var info = queue[queuePos++];
                // A failed attempt never changes the file, so it is compared once, before the first request.
                if (string.Equals(DiskMd5(info.Path), info.Md5, StringComparison.OrdinalIgnoreCase))
                {
                    toDownloadFileDict.Remove(info.Path);
                    doneSize += info.Size;
                }
                else
                {
                    Offer(info);
                }
            }
            for (var i = retries.Count - 1; i >= 0; i--)
            {
                if (now >= retries[i].retryAt)
                {
                    Offer(retries[i]);
                    retries.RemoveAt(i);
                }
            }
            downloads.Poll(now);
            ended.Clear();
            downloads.TakeEnded(ended);
            foreach (var info in ended)
            {
                var request = info.dlRequest!;
                if (request.IsOk)
                {
                    StoreFile(info);
                    storedFiles.Add(_persistentPath + info.Path);
                    toDownloadFileDict.Remove(info.Path);
                    doneSize += info.Size;
                }
                else
                {
                    lastFailure = PatchLog.Address(request.Url) + ": " + (PatchLog.Failure(request) ?? "failed");
                    EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "Patch download failed (try {0} of {1}), {2}", info.tryCount, MaxRequestsPerFile, lastFailure));
                    // Six failed requests fail the file; the others are asked for again after a pause.
                    if (info.tryCount < MaxRequestsPerFile)
                    {
                        info.retryAt = now + PatchBackoff.FileRetry(info.tryCount);
                        retries.Add(info);
                    }
                }
                tLogPatch("download end: " + info.Path);
                request.Dispose();
                info.dlRequest = null;
            }
            // Checked before the frame ends, so the commit does not wait a frame for nothing.
            if (queuePos >= queue.Length && retries.Count == 0 && downloads.IsIdle)
                break;
            yield return null;
        }

        // Step 9: end of the downloads; commit only when every file arrived.
        tLogPatch(string.Format(CultureInfo.InvariantCulture, "all downloads finished: {0}/{1}", doneSize, toDownloadSize));
        SetDownloadInfoText(doneSize, toDownloadSize);
        // Stored files were renamed into place unsynced: they become durable together, off the main
        // thread and while the full bar shows, before the commit names them.
        var durable = DiskSync.Start(storedFiles);
        yield return Yielders.GetWaitForSeconds(0.3f);
        while (!durable.IsCompleted)
            yield return null;
        if (durable.Exception is { } syncError)
            _patchFailure = "the downloaded files could not be written to disk (" + syncError.GetBaseException().Message + ")";
        tLogPatch("done wait for progress bar 100%");
        SetDownloadProgress(false);
        if (toDownloadFileDict.Count > 0 || durable.Exception is not null)
        {
            if (toDownloadFileDict.Count > 0)
                _patchFailure = string.Format(CultureInfo.InvariantCulture, "{0} files could not be downloaded ({1})", toDownloadFileDict.Count, lastFailure);
            OpenRetryTotalPatchUI();
            yield break;
        }
        SetAssetLoadingText();
        tLogPatch("download successful");
        tLogPatch("write new patch_info");
        PatchFiles.WriteAtomically(docDir + GameConst.FilesTxt, versionListBytes);
        tLogPatch("write new patch_version");
        // The record is written last: until it is, the device still holds the previous version.
        PatchFiles.WriteAtomically(docDir + GameConst.VersionTxt, serverVersionBytes);
        localPatchVersion = serverPatchVersion;
        Prefs.SetInt(GameConst.PatchIntegraty, 1);
        RepairList.Clear();
        if (needDownloadBase)
            Prefs.SetInt(GameConst.BaseDownloadedRvn, serverPatchVersion.baseRvn);
        tLogPatch("patch successful");
        PatchSuccess = true;
        if (debugPatch)
        {
            foreach (var path in docFileToDelete)
                tLogPatch("delete local doc file " + path);
        }
        if (!GameConst.RemoteBaseMode || needDownloadBase)
            staleCopies.AddRange(docFileToDelete);
        foreach (var path in staleCopies)
            File.Delete(docDir + path);
        ReloadPackageInfo();
    }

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
