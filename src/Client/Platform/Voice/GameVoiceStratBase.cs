using TarnEngine;

namespace KrelSDK;

/// <summary>A voice strategy; recorded and downloaded files live in the voice folder.</summary>
public abstract class GameVoiceStratBase
{
    public const long VoiceFolderMaxSize = 20971520;
    private const long VoiceFolderKeepSize = 10485760;

    protected GameVoiceStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;

    public virtual void Init(string appID, string appKey, string openID) { }
    public virtual int SetServerInfo(string serverInfo) => 0;
    public virtual int SetMode(int mode) => 0;
    public virtual void Poll() { }
    public virtual void Pause() { }
    public virtual void Resume() { }
    public abstract int StartRecording(string filePath);
    public abstract int StopRecording();
    public abstract int UploadRecordedFile(string filePath);
    public abstract int DownloadFile(string fileID, string filePath);
    public abstract int SpeechToText(string fileID);
    public abstract int PlayFile(string filePath);
    public abstract int StopPlayFile();
    public abstract int GetFileLength(string? filePath);
    public abstract string GetParentPath();
    public abstract int JoinTeamRoom(string roomName, int msTimeout);
    public abstract int QuitRoom(string roomName, int msTimeout);
    public abstract int SetMic(bool isOpen);
    public abstract int SetSpeaker(bool isOpen);
    public abstract int GetMicVolume();
    public abstract int SetMicVolume(int volume);
    public abstract int GetSpeakerVolume();
    public abstract int SetSpeakerVolume(int volume);

    /// <summary>
    /// Over 20 MiB in the folder and its subfolders: keeps the newest top-level files up to and including
    /// the one that passes 10 MiB, and deletes the older ones.
    /// </summary>
    public void LimitFilesSize()
    {
        var folder = GetParentPath();
        if (!Directory.Exists(folder))
            return;
        var total = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        if (total <= VoiceFolderMaxSize)
            return;
        var files = new DirectoryInfo(folder).GetFiles().OrderByDescending(f => f.CreationTimeUtc).ToList();
        long sum = 0;
        for (int i = 0; i < files.Count; i++)
        {
            sum += files[i].Length;
            if (sum <= VoiceFolderKeepSize)
                continue;
            for (int j = i + 1; j < files.Count; j++)
            {
                try
                {
                    files[j].Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogWarning("Voice file not deleted: " + e.Message);
                }
            }
            return;
        }
    }

    /// <summary>The full path when it lies inside the voice folder; voice files never live anywhere else.</summary>
    protected bool TryConfine(string? filePath, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(filePath))
            return false;
        var folder = Path.GetFullPath(GetParentPath());
        if (!folder.EndsWith(Path.DirectorySeparatorChar))
            folder += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(filePath);
        if (!full.StartsWith(folder, StringComparison.Ordinal) || full.Length == folder.Length)
        {
            EngineLog.LogWarning("Voice file outside the voice folder refused: " + filePath);
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>A file id names a file: it must be a plain file name, with no folder part.</summary>
    protected static bool IsPlainFileName(string? fileID) =>
        !string.IsNullOrEmpty(fileID) && fileID is not "." and not ".." && fileID.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>
    /// Renames an uploaded recording after its id: only the file-name part changes, the folder and the
    /// extension stay. Answers the new path, or null when the file was left as it was.
    /// </summary>
    protected string? RenameToId(string filePath, string fileID)
    {
        if (!IsPlainFileName(fileID) || !TryConfine(filePath, out var full) || !File.Exists(full))
            return null;
        var target = Path.Combine(Path.GetDirectoryName(full)!, fileID + Path.GetExtension(full));
        try
        {
            File.Move(full, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Voice file not renamed: " + e.Message);
            return null;
        }
    }

    protected static string VoiceFolder => Application.persistentDataPath + "/GameVoice/";
}
