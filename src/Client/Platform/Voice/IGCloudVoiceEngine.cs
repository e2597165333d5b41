/*
 * Describes the engine that GameVoiceStratGCloudVoice drives. A request returns a code at once,
 * with 0 taken as success, and its outcome follows as an event during Poll. The strategy sets an
 * engine up in the order SetAppInfo, Init, SetMode, ApplyMessageKey, SetMaxMessageLength.
 */
namespace KrelSDK;

/// <summary>The voice service's engine object; completion notifications are raised only inside <see cref="Poll"/>.</summary>
public interface IGCloudVoiceEngine
{
    int SetAppInfo(string appID, string appKey, string openID);
    int Init();
    int SetMode(GameVoiceMode mode);
    int ApplyMessageKey(int msTimeout);
    int SetMaxMessageLength(int msLength);
    int SetServerInfo(string serverInfo);
    int Poll();
    int Pause();
    int Resume();
    int StartRecording(string filePath);
    int StopRecording();
    int UploadRecordedFile(string filePath, int msTimeout);
    int DownloadRecordedFile(string fileID, string filePath, int msTimeout);
    int SpeechToText(string fileID, int language, int msTimeout);
    int PlayRecordedFile(string filePath);
    int StopPlayFile();
    /// <summary>
    /// Results go into the first element of each array, so both need room for one. The strategy
    /// reads them only when the call returns 0.
    /// </summary>
    int GetFileParam(string filePath, int[] bytes, float[] seconds);
    int JoinTeamRoom(string roomName, int msTimeout);
    int QuitRoom(string roomName, int msTimeout);
    int OpenMic();
    int CloseMic();
    int OpenSpeaker();
    int CloseSpeaker();
    /// <summary>
    /// Returns a level and not a status code, so 0 here does not mean success.
    /// </summary>
    int GetMicLevel();
    int SetMicVolume(int volume);
    int GetSpeakerLevel();
    int SetSpeakerVolume(int volume);

    event Action<int>? OnApplyMessageKeyComplete;
    /// <summary>
    /// The arguments are code, file path and file id.
    /// </summary>
    event Action<int, string, string>? OnUploadFileComplete;
    event Action<int, string, string>? OnDownloadFileComplete;
    event Action<int, string>? OnPlayRecordedFileComplete;
    /// <summary>
    /// The arguments are code, file id and recognised text, so the first string is not a path as it
    /// is in the events above.
    /// </summary>
    event Action<int, string, string>? OnSpeechToText;
    /// <summary>
    /// The arguments are code, room name and member id, the same as for leaving a room.
    /// </summary>
    event Action<int, string, int>? OnJoinRoomComplete;
    event Action<int, string, int>? OnQuitRoomComplete;
}
