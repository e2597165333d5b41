/*
 * Turns script requests into voice engine calls, and the engine's notifications into script
 * events. Init passes the credentials, subscribes the handlers and asks for the message key.
 * Recording, transfer, speech-to-text and playback go through Keyed, which asks again for a key
 * not yet confirmed and reduces the result to 0 or 1; room, device and mode calls go through
 * Plain, which keeps the engine's own code. Without an engine these requests return 1 and the
 * volume getters return -1.
 */
using System.Globalization;

namespace KrelSDK;

/// <summary>Voice through the voice service's engine object; results arrive inside <see cref="Poll"/>.</summary>
public sealed class GameVoiceStratGCloudVoice : GameVoiceStratBase
{
    public const int GET_AUTH_TIME_OUT = 6000;
    public const int UPLOAD_RECORD_TIME_OUT = 60000;
    public const int DOWNLOAD_RECORD_TIME_OUT = 60000;
    public const int MAX_MSG_LENGTH = 30000;

    /// <summary>
    /// Each of these codes is the success value of one notification. The handlers count any other
    /// code as a failure, so compare a code only with the constant of its own notification.
    /// </summary>
    private const int GV_ON_JOINROOM_SUCC = 1;
    private const int GV_ON_QUITROOM_SUCC = 6;
    private const int GV_ON_MESSAGE_KEY_APPLIED_SUCC = 7;
    private const int GV_ON_UPLOAD_RECORD_DONE = 11;
    private const int GV_ON_DOWNLOAD_RECORD_DONE = 13;
    private const int GV_ON_STT_SUCC = 15;
    private const int GV_ON_PLAYFILE_DONE = 21;

    /// <summary>
    /// Fetched once in the constructor, so a later change of the accessor does not reach this
    /// strategy. Null when the accessor has no engine to give.
    /// </summary>
    private readonly IGCloudVoiceEngine? mVoiceEngine;
    /// <summary>
    /// Becomes true when the engine confirms the key and is not reset; until then each keyed call
    /// asks again.
    /// </summary>
    private bool mIsGetAuthKey;

    public GameVoiceStratGCloudVoice(int strategyNo)
        : base(strategyNo) => mVoiceEngine = GCloudVoiceEngineAccessor.GetEngine();

    public override void Init(string appID, string appKey, string openID)
    {
        if (mVoiceEngine is not { } e)
            return;
        e.SetAppInfo(appID, appKey, openID);
        e.Init();
        // Handlers are subscribed before ApplyMessageKey, so the key's answer finds its listener.
        // They are added and not removed, so Init belongs to one call per strategy: a second would
        // deliver each result twice.
        e.OnApplyMessageKeyComplete += code =>
        {
            if (code == GV_ON_MESSAGE_KEY_APPLIED_SUCC)
                mIsGetAuthKey = true;
        };
        e.OnUploadFileComplete += OnUploadComplete;
        // The engine gives the path before the id; the script gets the id first, as in the upload
        // event.
        e.OnDownloadFileComplete += (code, filePath, fileID) =>
            Send(GameVoiceEventType.DownloadFinish, code == GV_ON_DOWNLOAD_RECORD_DONE, fileID, filePath, "");
        e.OnPlayRecordedFileComplete += (code, filePath) => Send(GameVoiceEventType.PlayFinish, code == GV_ON_PLAYFILE_DONE, filePath, "", "");
        e.OnSpeechToText += (code, fileID, result) => Send(GameVoiceEventType.SpeechToTextFinish, code == GV_ON_STT_SUCC, fileID, result, "");
        e.OnJoinRoomComplete += (code, roomName, memberID) =>
            Send(GameVoiceEventType.JoinRoomFinish, code == GV_ON_JOINROOM_SUCC, roomName, memberID.ToString(CultureInfo.InvariantCulture), "");
        e.OnQuitRoomComplete += (code, roomName, memberID) =>
            Send(GameVoiceEventType.QuitRoomFinish, code == GV_ON_QUITROOM_SUCC, roomName, memberID.ToString(CultureInfo.InvariantCulture), "");
        e.SetMode(GameVoiceMode.Translation);
        e.ApplyMessageKey(GET_AUTH_TIME_OUT);
        e.SetMaxMessageLength(MAX_MSG_LENGTH);
    }

    /// <summary>
    /// The script sees 0 for success and 1 for failure; the engine's own code is not passed on.
    /// </summary>
    private static void Send(GameVoiceEventType type, bool ok, string t1, string t2, string t3) =>
        GameVoiceAgent.SendLuaEvent((int)type, ok ? 0 : 1, t1, t2, t3);

    /// <summary>A file id from the service is used as a file name only when it is a plain one.</summary>
    private void OnUploadComplete(int code, string filePath, string fileID)
    {
        if (code != GV_ON_UPLOAD_RECORD_DONE)
        {
            // The "-1" takes the place of the length when there is no uploaded recording.
            Send(GameVoiceEventType.UploadFinish, false, fileID, filePath, "-1");
            return;
        }
        // Must come before the rename, since afterwards the recording no longer lies at filePath
        // and its length could not be read there.
        var length = GetFileLength(filePath);
        RenameToId(filePath, fileID);
        // Sends the path from before the rename; a renamed file has fileID as its name, with the
        // same folder and extension.
        Send(GameVoiceEventType.UploadFinish, true, fileID, filePath, length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Only starts the request. The confirmation arrives in a later Poll, so the call that led here
    /// goes on without waiting for it.
    /// </summary>
    public void GetAuthKeyIfNeeded()
    {
        if (!mIsGetAuthKey && mVoiceEngine is { } e)
            e.ApplyMessageKey(GET_AUTH_TIME_OUT);
    }

    private int Keyed(Func<IGCloudVoiceEngine, int> call)
    {
        GetAuthKeyIfNeeded();
        // An engine result of 0 stays 0, while 5 or -3 becomes 1, the same answer as for a missing
        // engine.
        return mVoiceEngine is { } e ? (call(e) == 0 ? 0 : 1) : 1;
    }

    /// <summary>
    /// A failure may be a number other than 1 here, so callers should compare with 0.
    /// </summary>
    private int Plain(Func<IGCloudVoiceEngine, int> call) => mVoiceEngine is { } e ? call(e) : 1;

    public override int SetServerInfo(string serverInfo) => Plain(e => e.SetServerInfo(serverInfo));

    /// <summary>
    /// 0 and 2 have their own modes; any other number, such as 1, -1 or 7, selects Messages.
    /// </summary>
    public override int SetMode(int mode) => Plain(e => e.SetMode(mode switch
    {
        0 => GameVoiceMode.RealTime,
        2 => GameVoiceMode.Translation,
        _ => GameVoiceMode.Messages,
    }));

    public override void Poll() => mVoiceEngine?.Poll();
    public override void Pause() => mVoiceEngine?.Pause();
    public override void Resume() => mVoiceEngine?.Resume();

    /// <summary>
    /// A refused path returns 1 before the engine or the key is asked. The engine gets the full
    /// path from TryConfine, with ".." parts already resolved.
    /// </summary>
    public override int StartRecording(string filePath) =>
        TryConfine(filePath, out var full) ? Keyed(e => e.StartRecording(full)) : 1;

    public override int StopRecording() => Keyed(static e => e.StopRecording());

    public override int UploadRecordedFile(string filePath) =>
        TryConfine(filePath, out var full) ? Keyed(e => e.UploadRecordedFile(full, UPLOAD_RECORD_TIME_OUT)) : 1;

    public override int DownloadFile(string fileID, string filePath) =>
        TryConfine(filePath, out var full) ? Keyed(e => e.DownloadRecordedFile(fileID, full, DOWNLOAD_RECORD_TIME_OUT)) : 1;

    /// <summary>
    /// Shares the key request's time limit of 6000, and the language argument is fixed at 0.
    /// </summary>
    public override int SpeechToText(string fileID) => Keyed(e => e.SpeechToText(fileID, 0, GET_AUTH_TIME_OUT));

    public override int PlayFile(string filePath) =>
        TryConfine(filePath, out var full) ? Keyed(e => e.PlayRecordedFile(full)) : 1;

    public override int StopPlayFile() => Keyed(static e => e.StopPlayFile());

    public override int GetFileLength(string? filePath)
    {
        // 0 stands for an empty path, a missing engine and an engine error alike, so a caller
        // cannot tell them apart.
        if (string.IsNullOrEmpty(filePath))
            return 0;
        GetAuthKeyIfNeeded();
        if (mVoiceEngine is not { } e)
            return 0;
        // The engine writes its answers into these one-element arrays; the byte count is required
        // by the call but not used.
        var bytes = new int[1];
        var seconds = new float[1];
        // 1.5 seconds gives 1500; the cast cuts off any fraction of a millisecond.
        return e.GetFileParam(filePath, bytes, seconds) == 0 ? (int)(seconds[0] * 1000) : 0;
    }

    public override string GetParentPath()
    {
        var folder = VoiceFolder;
        try
        {
            // A failure to create the folder is swallowed and the path returned anyway, so callers
            // cannot take the folder's existence for granted.
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return folder;
    }

    public override int JoinTeamRoom(string roomName, int msTimeout) => Plain(e => e.JoinTeamRoom(roomName, msTimeout));
    public override int QuitRoom(string roomName, int msTimeout) => Plain(e => e.QuitRoom(roomName, msTimeout));
    public override int SetMic(bool isOpen) => Plain(e => isOpen ? e.OpenMic() : e.CloseMic());
    public override int SetSpeaker(bool isOpen) => Plain(e => isOpen ? e.OpenSpeaker() : e.CloseSpeaker());
    /// <summary>
    /// -1 means that there is no engine; otherwise the engine's level is returned unchanged.
    /// </summary>
    public override int GetMicVolume() => mVoiceEngine?.GetMicLevel() ?? -1;
    public override int SetMicVolume(int volume) => Plain(e => e.SetMicVolume(volume));
    public override int GetSpeakerVolume() => mVoiceEngine?.GetSpeakerLevel() ?? -1;
    public override int SetSpeakerVolume(int volume) => Plain(e => e.SetSpeakerVolume(volume));
}
