/*
 * Numbers the voice events; strategies cast them to int for the script callback.
 */
namespace KrelSDK;

public enum GameVoiceEventType
{
    UploadFinish = 0,
    DownloadFinish = 1,
    PlayFinish = 2,
    SpeechToTextFinish = 3,
    JoinRoomFinish = 4,
    QuitRoomFinish = 5,
}
