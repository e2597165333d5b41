/*
 * Gives scripts static access to voice messages and team rooms, and forwards the voice calls to
 * the strategy in use. The agent is kept per client world and holds that strategy and the one
 * script callback. Return values answer at once, while the outcome of uploads, downloads,
 * playback, speech-to-text and room changes comes separately through SendLuaEvent. A script
 * therefore sets the strategy and callback, calls Init, and then keeps calling Poll.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Voice messages and team rooms; results reach the script as (event, ret, three texts). Main thread only.</summary>
[LuaClass]
public sealed class GameVoiceAgent : PluginAgentBase
{
    /// <summary>
    /// Calls made before SetStrategy reach this local simulation, so the forwarding methods need no
    /// null check.
    /// </summary>
    private GameVoiceStratBase mCurrentStrategy = new GameVoiceStratDummy(0);
    private LuaFunctionRef? mLuaEventCallback;

    public GameVoiceAgent() => currentFactory = new GameVoiceStratFactory();

    [LuaIgnore]
    public static GameVoiceAgent GetInstance() => ClientWorld.Current.Get(static () => new GameVoiceAgent());

    [LuaIgnore]
    public static GameVoiceStratBase GetCurrentStrategy() => GetInstance().mCurrentStrategy;

    /// <summary>
    /// Looked up anew on each call, so calls follow the current client world and the strategy
    /// chosen last.
    /// </summary>
    private static GameVoiceStratBase S => GetInstance().mCurrentStrategy;

    public static void SetStrategy(int newStrategyNo)
    {
        var agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        // Without a voice strategy in currentStrategy the earlier one stays. Init and
        // SetServerInfo are not repeated here, so a newly chosen strategy still needs them.
        if (agent.currentStrategy is GameVoiceStratBase strategy)
            agent.mCurrentStrategy = strategy;
    }

    public static void SetLuaEventCallback(LuaFunctionRef? callback) => PluginLuaEvent.Replace(ref GetInstance().mLuaEventCallback, callback);

    [LuaIgnore]
    public static void SendLuaEvent(int evt, int ret = 0, string t1 = "", string t2 = "", string t3 = "") =>
        PluginLuaEvent.Send(GetInstance().mLuaEventCallback, evt, ret, t1, t2, t3);

    public static void Init(string appID, string appKey, string openID) => S.Init(appID, appKey, openID);
    public static int SetServerInfo(string serverInfo) => S.SetServerInfo(serverInfo);
    public static int SetMode(int mode) => S.SetMode(mode);
    /// <summary>
    /// The service-backed strategy gets its completions only inside this call; without regular
    /// calls, requests are accepted but their results do not reach the script.
    /// </summary>
    public static void Poll() => S.Poll();
    public static void Pause() => S.Pause();
    public static void Resume() => S.Resume();
    public static int StartRecording(string filePath) => S.StartRecording(filePath);
    public static int StopRecording() => S.StopRecording();
    public static int UploadRecordedFile(string filePath) => S.UploadRecordedFile(filePath);
    public static int DownloadFile(string fileID, string filePath) => S.DownloadFile(fileID, filePath);
    public static int SpeechToText(string fileID) => S.SpeechToText(fileID);
    public static int PlayFile(string filePath) => S.PlayFile(filePath);
    public static int StopPlayFile() => S.StopPlayFile();
    /// <summary>
    /// The service-backed strategy answers with a playing time in milliseconds, not a size in
    /// bytes.
    /// </summary>
    public static int GetFileLength(string? filePath) => S.GetFileLength(filePath);
    public static string GetParentPath() => S.GetParentPath();
    /// <summary>
    /// 0 means only that the request was taken; the JoinRoomFinish event tells whether the room was
    /// joined.
    /// </summary>
    public static int JoinTeamRoom(string roomName, int msTimeout) => S.JoinTeamRoom(roomName, msTimeout);
    public static int QuitRoom(string roomName, int msTimeout) => S.QuitRoom(roomName, msTimeout);
    /// <summary>
    /// Trims the folder named by the strategy's GetParentPath, so the strategy chosen decides which
    /// files are affected.
    /// </summary>
    public static void LimitFilesSize() => S.LimitFilesSize();
    public static int SetMic(bool isOpen) => S.SetMic(isOpen);
    public static int SetSpeaker(bool isOpen) => S.SetSpeaker(isOpen);
    public static int GetMicVolume() => S.GetMicVolume();
    public static int SetMicVolume(int volume) => S.SetMicVolume(volume);
    public static int GetSpeakerVolume() => S.GetSpeakerVolume();
    public static int SetSpeakerVolume(int volume) => S.SetSpeakerVolume(volume);
}
