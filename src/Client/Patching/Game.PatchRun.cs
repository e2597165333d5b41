using System.Collections;
using System.Globalization;
using AppSettings;
using LuaEngine;
using Quarnel;
using TarnEngine;
using VeskFramework;
using VeskUtils;

public sealed partial class Game
{
    /// <summary>
    /// One run of the patch procedure: the state it keeps across its frames, and one routine per step.
    /// A step that ends the run (success, the retry box, or a box that only quits) sets
    /// <see cref="over"/>; <see cref="Run"/> then stops. Main thread only.
    /// </summary>
    private sealed class PatchRun(Game game)
    {
        private bool over;

        // Step 1.
        private byte[] serverVersionBytes = [];

        // Step 3.
        private bool isTheSameVersion;
        private bool needDownloadBase;
        private IReadOnlyList<string> repairs = [];

        // Step 4.
        private string baseFolder = "";
        private byte[] versionListBytes = [];
        private string[] versionList = [];
        private string[]? baseList;
        private int patchIntegraty;
        private readonly Dictionary<string, RemoteFileSrc> remoteFileSrc = new(StringComparer.Ordinal);

        // Step 5.
        private string docDir = "";
        private bool compareByList;
        private readonly Dictionary<string, string> appFileMd5Dict = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> docFileMd5Dict = new(StringComparer.Ordinal);
        private readonly List<string> docFileToDelete = [];
        private readonly List<string> staleCopies = [];

        // Step 8.
        private bool dl7Zip;
        private float doneSize;
        private PatchFileInfo[] queue = [];
        private int queuePos;
        private PatchDownloadPool? downloads;
        // The copies on the device, hashed in the queue's order when the stored list stood for the files.
        private FileHashes? diskHashes;
        private readonly List<PatchFileInfo> retries = [];
        private readonly List<PatchFileInfo> ended = [];
        private readonly List<string> storedFiles = [];
        private string? lastFailure;

        /// <summary>The nine steps in order, up to the one that ends the run.</summary>
        public IEnumerator Run()
        {
            yield return FetchServerRecord();
            if (over)
                yield break;
            yield return CheckPackage();
            if (over || !IsPatchNeeded())
                yield break;
            yield return FetchLists();
            if (over)
                yield break;
            yield return ReadDevice();
            Difference();
            yield return Confirm();
            yield return Download();
            yield return Finish();
        }

        // Ends the run at the retry box.
        private void Retry()
        {
            over = true;
            game.OpenRetryTotalPatchUI();
        }

        // Step 1: the server's version record, accepted only with a valid signature.
        private IEnumerator FetchServerRecord()
        {
            VeskOutLog.tSet2();
            game.debugPatch = patchTxtDict.ContainsKey("debugPatch");
            game.tLogPatch("request remote version from: " + PatchLog.Address(game._remoteVersionTxtUrl));
            var versionFetch = SignedFetch.Record(game._remoteVersionTxtUrl);
            yield return versionFetch.Run();
            game.tLogPatch("received remote version");
            if (versionFetch.Bytes is not { } bytes)
            {
                Retry();
                yield break;
            }
            serverVersionBytes = bytes;
            game.serverPatchVersion = GetVerFromTxt(bytes);
            MevTypeSDK.LogKeyEvent(MevTypeKeyEvent.PATCH_VERSION_FINISH);
            game.tLogPatch("parsed remote version");
        }

        // Step 2: can this package take the content? Either box leaves only quitting.
        private IEnumerator CheckPackage()
        {
            var server = game.serverPatchVersion;
            if (game.pkgPv.minEngineRvn < server.minEngineRvn)
            {
                yield return game.StartRoutine(game.UpdatePackageSource());
                game.CreateConfirmBox(Text("oldEngineTip"), Text("oldEngine"), () =>
                {
                    game.OpenStorePage();
                    game.StopGame();
                }, game.StopGame);
                while (true)
                    yield return null;
            }
            if (GameConst.pkgOrigRvn > server.lcr)
            {
                game.CreateConfirmBox(Text("alphaVersionTip"), Text("alphaVersion"), game.StopGame, game.StopGame);
                while (true)
                    yield return null;
            }

            // A record older than the installed content is a replay of an old, validly signed one (or a
            // server rolled back): going back would delete newer files, so the device keeps what it has.
            if (server.lcr < game.localPatchVersion.lcr)
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "Patch server offers revision {0}, older than the installed revision {1}: ignored, starting at revision {1} ({2})",
                    server.lcr, game.localPatchVersion.lcr, PatchLog.Address(game._remoteVersionTxtUrl)));
                game.PatchSuccess = true;
                over = true;
            }
        }

        // Step 3: is a patch needed? Files found damaged since the last run are checked even at the same revision.
        private bool IsPatchNeeded()
        {
            var server = game.serverPatchVersion;
            isTheSameVersion = game.localPatchVersion.lcr == server.lcr;
            needDownloadBase = GameConst.RemoteBaseMode && Prefs.GetInt(GameConst.BaseDownloadedRvn, -1) != server.baseRvn;
            repairs = RepairList.Load();
            if (!needDownloadBase && isTheSameVersion && !game.debugPatch && repairs.Count == 0)
            {
                game.PatchSuccess = true;
                return false;
            }
            if (repairs.Count > 0)
                EngineLog.LogWarning("Checking files found damaged in an earlier run: " + string.Join(", ", repairs));
            game.tLogPatch("checked remote version");
            game.UpdatePatchUI(null, server);
            game._downloadUrl = DownloadBase(server);
            var versionFolder = game.debugPatch && patchTxtDict.TryGetValue("debugVersionPath", out var debugFolder) ? debugFolder : server.versionPath;
            game._remotePath = game._downloadUrl + "/" + versionFolder + "/" + KResourceModule.BundlesPathRelative;
            game.tLogPatch("request remote patch_info from " + PatchLog.Address(game._remotePath));
            return true;
        }

        // Step 4: the server's file lists, the base list (when one is needed) fetched alongside the version's.
        private IEnumerator FetchLists()
        {
            var server = game.serverPatchVersion;
            var listFetch = SignedFetch.List(game._remotePath + GameConst.FilesTxt, server.lcr);
            baseFolder = needDownloadBase
                ? game._downloadUrl + "/" + GameConst.RemoteBasePrefix + Decimal(server.baseRvn) + "/" + KResourceModule.BundlesPathRelative
                : "";
            var baseFetch = needDownloadBase ? SignedFetch.List(baseFolder + GameConst.FilesTxt, server.baseRvn) : null;
            yield return baseFetch is null ? listFetch.Run() : SignedFetch.RunTogether(listFetch, baseFetch);
            game.tLogPatch("received remote patch_info");
            var listed = listFetch.Bytes is { } bytes ? PatchFiles.Split(bytes) : null;
            if (listFetch.Bytes is null || !IsUsableList(listed, game._remotePath + GameConst.FilesTxt))
            {
                Retry();
                yield break;
            }
            versionListBytes = listFetch.Bytes;
            versionList = listed!;
            if (baseFetch is not null)
            {
                baseList = baseFetch.Bytes is null ? null : PatchFiles.Split(baseFetch.Bytes);
                if (baseFetch.Bytes is null || !IsUsableList(baseList, baseFolder + GameConst.FilesTxt))
                {
                    Retry();
                    yield break;
                }
            }
            patchIntegraty = Prefs.GetInt(GameConst.PatchIntegraty, 0);
            game.tLogPatch(string.Format(CultureInfo.InvariantCulture, "patchIntegraty {0}", patchIntegraty));
            if (baseList is not null)
                ForEachEntry(baseList, (path, _, _) => remoteFileSrc[path] = RemoteFileSrc.Base);
            ForEachEntry(versionList, (path, _, _) => remoteFileSrc[path] = RemoteFileSrc.Patch);
            game.tLogPatch("parsed remote patch_info");
            while (!game._patchUILoaded)
                yield return null;
            game.tLogPatch("loaded patch ui");
        }

        // Step 5: what is on the device. After a committed run the stored list stands for the files;
        // otherwise every file is hashed.
        private IEnumerator ReadDevice()
        {
            docDir = game._persistentPath;
            game.tLogPatch("base patch version: " + Decimal(GameConst.pkgOrigRvn));
            var appList = KResourceModule.BundlesPathRelative + GameConst.FilesTxt;
            if (KResourceModule.IsStreamingAssetsExists(appList))
                ForEachEntry(PatchFiles.Split(KResourceModule.LoadSyncFromStreamingAssets(appList)), (path, md5, _) => appFileMd5Dict[path] = md5);

            compareByList = patchIntegraty != 0 && !needDownloadBase;
            if (compareByList)
            {
                yield return ReadStoredList();
                yield break;
            }
            // The scan yields between its slices itself, so the bar shows from its first frame.
            game.SetDownloadProgress(true);
            game.SetPatchCheckProgress(0, 1);
            game.tLogPatch("patch compare by scanning local doc files");
            // Hashed on worker threads; the clean-up and the results keep the order the files are listed in.
            var scan = new LocalFileScan(docDir, remoteFileSrc.ContainsKey, CleanUp, game.SetPatchCheckProgress, game.debugPatch ? game.tLogPatch : null);
            yield return scan.Run();
            foreach (var (rel, md5) in scan.Results)
                docFileMd5Dict[rel] = md5;
        }

        private IEnumerator ReadStoredList()
        {
            if (!File.Exists(docDir + GameConst.FilesTxt))
            {
                game.tLogPatch("fresh apk, patch compare using app patch_info only");
                yield break;
            }
            game.tLogPatch("patch compare by using local patch_info");
            var stored = PatchFiles.Split(File.ReadAllBytes(docDir + GameConst.FilesTxt));
            game.tLogPatch("loaded local patch_info");
            ForEachEntry(stored, (path, md5, _) =>
            {
                if (remoteFileSrc.ContainsKey(path))
                    docFileMd5Dict[path] = md5;
                else if (PatchFiles.IsSafeRelativePath(path) && File.Exists(docDir + path))
                    CleanUp(path);
            });
            // A file found damaged is hashed as it stands (on the workers): the stored list only says what was written.
            var damaged = repairs.Where(docFileMd5Dict.ContainsKey).ToArray();
            if (damaged.Length > 0)
            {
                var hashes = new FileHashes([.. damaged.Select(path => docDir + path)], missingAllowed: true);
                hashes.Start();
                try
                {
                    for (var i = 0; i < damaged.Length; i++)
                    {
                        string? md5;
                        while (!hashes.TryGet(i, out md5))
                            yield return null;
                        if (md5 is null)
                            docFileMd5Dict.Remove(damaged[i]);
                        else
                            docFileMd5Dict[damaged[i]] = md5;
                    }
                }
                finally
                {
                    hashes.Stop();
                }
            }
            game.tLogPatch("parsed local patch_info");
        }

        // A device file that no remote list names.
        private void CleanUp(string path)
        {
            if (path.EndsWith(".k", StringComparison.Ordinal) || (path.EndsWith(".txt", StringComparison.Ordinal) && !path.Contains('/')))
                docFileToDelete.Add(path);
            else if (path.EndsWith(".pb", StringComparison.Ordinal))
                game.CopyOnePb(path);
        }

        // Step 6: the difference. A path both lists name is the version's: its base entry is skipped.
        private void Difference()
        {
            game.toDownloadSize = 0;
            game.toDownloadFileDict.Clear();
            ForEachListedFile(versionList, (path, md5, size, bytes) => Compare(path, md5, size, bytes, false));
            if (baseList is not null)
            {
                ForEachListedFile(baseList, (path, md5, size, bytes) =>
                {
                    if (remoteFileSrc[path] == RemoteFileSrc.Base)
                        Compare(path, md5, size, bytes, true);
                });
            }
            game.tLogPatch("generated patch diff files");
        }

        private void Compare(string path, string remoteMd5, float size, long bytes, bool fromBase)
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
                        game.CopyOnePb(path);
                }
                else if (old != remoteMd5)
                {
                    // A wrong persistent copy would keep hiding the right package copy.
                    staleCopies.Add(path);
                }
                else
                {
                    game.tLogPatch("revert to apk file: " + path);
                    docFileToDelete.Add(path);
                }
            }
            else if (remoteMd5 != old)
            {
                if (game.debugPatch)
                    game.tLogPatch(path + ": " + (old ?? app) + " --> " + remoteMd5);
                var url = (fromBase ? baseFolder : game._remotePath) + path;
                game.toDownloadFileDict[path] = new PatchFileInfo(path, remoteMd5, size, url, bytes);
                game.toDownloadSize += size;
            }
        }

        // Step 7: confirmation. A run started by itself after a failed one keeps the consent given to the first.
        private IEnumerator Confirm()
        {
            if (game._failedPatchRuns == 0 || !game._patchConfirmDownload)
            {
                game.OpenToDownloadNoticePatchUI(Math.Max(1024f, game.toDownloadSize));
                while (!game._patchConfirmDownload)
                    yield return null;
            }
            game.tLogPatch("confirmed to download patch");
            if (game.debugPatch)
            {
                foreach (var path in game.toDownloadFileDict.Keys)
                    game.tLogPatch("download remote file " + path);
            }
        }

        // Step 8: downloads, up to 20 at a time.
        private IEnumerator Download()
        {
            dl7Zip = game.serverPatchVersion.patchCompressed != 0;
            game.SetDownloadProgress(true);
            Prefs.SetInt(GameConst.PatchIntegraty, 0);
            doneSize = 0f;
            queue = [.. game.toDownloadFileDict.Values];
            queuePos = 0;
            downloads = new PatchDownloadPool(maxConcurrent, Send);
            if (compareByList)
            {
                var copies = new string?[queue.Length];
                for (var i = 0; i < queue.Length; i++)
                    copies[i] = docDir + queue[i].Path;
                diskHashes = new FileHashes(copies, missingAllowed: true);
                diskHashes.Start();
            }
            try
            {
                while (queuePos < queue.Length || retries.Count > 0 || !downloads.IsIdle)
                {
                    game.SetDownloadInfoText(doneSize, game.toDownloadSize);
                    game.CheckWifi();
                    if (!game.CheckWifiFlag)
                    {
                        downloads.Paused = true;
                        while (!game.CheckWifiFlag)
                            yield return null;
                        downloads.Paused = false;
                    }
                    Pass(Time.unscaledTime);
                    // Checked before the frame ends, so the commit does not wait a frame for nothing.
                    if (queuePos >= queue.Length && retries.Count == 0 && downloads.IsIdle)
                        break;
                    yield return null;
                }
            }
            finally
            {
                // A run given up lets the hashing workers go.
                diskHashes?.Stop();
            }
        }

        // One pass of step 8: refill, retry what is due, and take what ended.
        private void Pass(float now)
        {
            // Enough files wait to refill every slot several times before the next frame.
            while (queuePos < queue.Length && downloads!.Waiting < 8 * maxConcurrent)
            {
                var info = queue[queuePos];
                // The scan's hash, or the worker's of the copy as it stands; the queue waits for it in order.
                string? disk;
                if (diskHashes is null)
                    disk = docFileMd5Dict.GetValueOrDefault(info.Path);
                else if (!diskHashes.TryGet(queuePos, out disk))
                    break;
                queuePos++;
                // A failed attempt never changes the file, so it is compared once, before the first request.
                if (string.Equals(disk, info.Md5, StringComparison.OrdinalIgnoreCase))
                {
                    game.toDownloadFileDict.Remove(info.Path);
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
            downloads!.Poll(now);
            ended.Clear();
            downloads.TakeEnded(ended);
            foreach (var info in ended)
                TakeEnded(info, now);
        }

        private void TakeEnded(PatchFileInfo info, float now)
        {
            var request = info.dlRequest!;
            if (request.IsOk)
            {
                game.StoreFile(info);
                storedFiles.Add(game._persistentPath + info.Path);
                game.toDownloadFileDict.Remove(info.Path);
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
            game.tLogPatch("download end: " + info.Path);
            request.Dispose();
            info.dlRequest = null;
        }

        private void Offer(PatchFileInfo info)
        {
            info.doneTime = -1f;
            info.tryCount++;
            if (info.tryCount >= 2)
                game.tLogPatch("download retry: " + info.Path);
            downloads!.Offer(info);
        }

        // Called on the thread of the transfer that freed the slot, or on the main thread.
        private PatchRequest Send(PatchFileInfo info, Action onEnded)
        {
            var archive = dl7Zip && info.Path.EndsWith(".k", StringComparison.Ordinal);
            var url = EscapeUriString(info.Url);
            if (archive)
                url += ".7z";
            var download = new PatchDownload(docDir + info.Path, info.Md5, info.Bytes, archive, onEnded);
            return new PatchRequest(url, download, download.ResumeFrom);
        }

        // Step 9: end of the downloads; commit only when every file arrived.
        private IEnumerator Finish()
        {
            game.tLogPatch(string.Format(CultureInfo.InvariantCulture, "all downloads finished: {0}/{1}", doneSize, game.toDownloadSize));
            game.SetDownloadInfoText(doneSize, game.toDownloadSize);
            // Stored files were renamed into place unsynced: they become durable together, off the main
            // thread and while the full bar shows, before the commit names them.
            var durable = DiskSync.Start(storedFiles);
            yield return Yielders.GetWaitForSeconds(0.3f);
            while (!durable.IsCompleted)
                yield return null;
            if (durable.Exception is { } syncError)
                game._patchFailure = "the downloaded files could not be written to disk (" + syncError.GetBaseException().Message + ")";
            game.tLogPatch("done wait for progress bar 100%");
            game.SetDownloadProgress(false);
            if (game.toDownloadFileDict.Count > 0 || durable.Exception is not null)
            {
                if (game.toDownloadFileDict.Count > 0)
                    game._patchFailure = string.Format(CultureInfo.InvariantCulture, "{0} files could not be downloaded ({1})", game.toDownloadFileDict.Count, lastFailure);
                Retry();
                yield break;
            }
            game.SetAssetLoadingText();
            game.tLogPatch("download successful");
            // Each write is flushed to the disk: off the main thread, so the frame of the commit stays short.
            var lists = Task.Run(WriteLists);
            while (!lists.IsCompleted)
                yield return null;
            lists.GetAwaiter().GetResult();
            Commit();
        }

        // Worker thread: touches only the two files and the bytes the run holds.
        private void WriteLists()
        {
            PatchFiles.WriteAtomically(docDir + GameConst.FilesTxt, versionListBytes);
            // The record is written last: until it is, the device still holds the previous version.
            PatchFiles.WriteAtomically(docDir + GameConst.VersionTxt, serverVersionBytes);
        }

        private void Commit()
        {
            var server = game.serverPatchVersion;
            game.tLogPatch("wrote new patch_info and patch_version");
            game.localPatchVersion = server;
            Prefs.SetInt(GameConst.PatchIntegraty, 1);
            RepairList.Clear();
            if (needDownloadBase)
                Prefs.SetInt(GameConst.BaseDownloadedRvn, server.baseRvn);
            game.tLogPatch("patch successful");
            game.PatchSuccess = true;
            over = true;
            if (game.debugPatch)
            {
                foreach (var path in docFileToDelete)
                    game.tLogPatch("delete local doc file " + path);
            }
            if (!GameConst.RemoteBaseMode || needDownloadBase)
                staleCopies.AddRange(docFileToDelete);
            foreach (var path in staleCopies)
                File.Delete(docDir + path);
            ReloadPackageInfo();
        }
    }
}
