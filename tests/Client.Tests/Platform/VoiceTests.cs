/*
 * Tests GameVoiceAgent under its built-in simulation and under strategy 1, which drives an
 * IGCloudVoiceEngine obtained through GCloudVoiceEngineAccessor. FakeVoiceEngine logs the calls it
 * receives, and its helper methods raise the engine's events, so a test decides when a result
 * arrives and with which code. Results then show up as script events in host.Events, while
 * uploaded recordings are renamed on disk after their new id. The file tests share one rule: a
 * voice file has to lie inside the folder that GetParentPath names.
 */
using KrelSDK;
using TarnEngine;

namespace Client.Tests.Platform;

public sealed class VoiceTests
{
    /// <summary>
    /// Most calls are logged and answer 0. A few return distinct numbers instead (7, 5, 33, 44), so
    /// a test can tell a result that is passed through from one that is mapped.
    /// </summary>
    private sealed class FakeVoiceEngine : IGCloudVoiceEngine
    {
        public List<string> Calls { get; } = [];
        public GameVoiceMode Mode;
        private int Log(string call)
        {
            Calls.Add(call);
            return 0;
        }

        public int SetAppInfo(string appID, string appKey, string openID) => Log("SetAppInfo");
        public int Init() => Log("Init");
        public int SetMode(GameVoiceMode mode)
        {
            Mode = mode;
            return Log("SetMode");
        }

        public int ApplyMessageKey(int msTimeout) => Log("ApplyMessageKey");
        public int SetMaxMessageLength(int msLength) => Log("SetMaxMessageLength");
        public int SetServerInfo(string serverInfo) => Log("SetServerInfo");
        public int Poll() => Log("Poll");
        public int Pause() => Log("Pause");
        public int Resume() => Log("Resume");
        public int StartRecording(string filePath) => Log("StartRecording");
        public int StopRecording() => Log("StopRecording");
        public int UploadRecordedFile(string filePath, int msTimeout) => Log("Upload " + filePath);
        public int DownloadRecordedFile(string fileID, string filePath, int msTimeout) => Log("Download");
        public int SpeechToText(string fileID, int language, int msTimeout) => Log("SpeechToText");
        public int PlayRecordedFile(string filePath) => Log("Play");
        public int StopPlayFile() => 7;
        public int GetFileParam(string filePath, int[] bytes, float[] seconds)
        {
            // The length comes back through the caller's array, in seconds: 2.5 here appears as
            // 2500 in the upload events.
            seconds[0] = 2.5f;
            return Log("GetFileParam");
        }

        public int JoinTeamRoom(string roomName, int msTimeout) => 5;
        public int QuitRoom(string roomName, int msTimeout) => Log("QuitRoom");
        public int OpenMic() => Log("OpenMic");
        public int CloseMic() => Log("CloseMic");
        public int OpenSpeaker() => Log("OpenSpeaker");
        public int CloseSpeaker() => Log("CloseSpeaker");
        public int GetMicLevel() => 33;
        public int SetMicVolume(int volume) => Log("SetMicVolume");
        public int GetSpeakerLevel() => 44;
        public int SetSpeakerVolume(int volume) => Log("SetSpeakerVolume");

        public event Action<int>? OnApplyMessageKeyComplete;
        public event Action<int, string, string>? OnUploadFileComplete;
        public event Action<int, string, string>? OnDownloadFileComplete;
        public event Action<int, string>? OnPlayRecordedFileComplete;
        public event Action<int, string, string>? OnSpeechToText;
        public event Action<int, string, int>? OnJoinRoomComplete;
        public event Action<int, string, int>? OnQuitRoomComplete;

        public void KeyApplied(int code) => OnApplyMessageKeyComplete?.Invoke(code);
        public void Uploaded(int code, string path, string id) => OnUploadFileComplete?.Invoke(code, path, id);
        public void Joined(int code, string room, int member) => OnJoinRoomComplete?.Invoke(code, room, member);
        /// <summary>
        /// Looks at just the four events that no helper raises. A missing handler on the other
        /// three would show up as a missing result.
        /// </summary>
        public bool Subscribed => OnDownloadFileComplete is not null && OnPlayRecordedFileComplete is not null && OnSpeechToText is not null && OnQuitRoomComplete is not null;
    }

    /// <summary>The persistent folder's own name holds "rec1", the recording's name.</summary>
    private static PlatformHost HostInFolderNamedLikeTheRecording(out string voiceFolder)
    {
        var host = new PlatformHost();
        // A rename done by replacing "rec1" throughout the path would change this folder's name
        // too and send the file elsewhere, so only the file name may be altered.
        var root = Path.Combine(host.Script.DataRoot, "rec1");
        // Set after the host exists, because the host's constructor creates the client world that
        // the test then works in.
        Application.dataRoot = root;
        voiceFolder = Path.GetFullPath(GameVoiceAgent.GetParentPath());
        return host;
    }

    [Fact]
    public void The_simulation_renames_an_upload_after_its_new_id_inside_the_same_folder()
    {
        using var host = HostInFolderNamedLikeTheRecording(out var folder);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "GameVoice") + "/", GameVoiceAgent.GetParentPath());
        var rec = Path.Combine(folder, "rec1.amr");
        host.Run($"KrelSDK.GameVoiceAgent.SetLuaEventCallback(cb) r = KrelSDK.GameVoiceAgent.StartRecording('{rec}')");
        Assert.True(File.Exists(rec));
        Assert.Equal(0.0, host.Run($"return KrelSDK.GameVoiceAgent.UploadRecordedFile('{rec}')")[0]);
        // The fields are event kind, result, new id, the path as it was passed in, and the length.
        // Assert.Single also ensures that starting the recording sent no event of its own.
        var parts = Assert.Single(host.Events).Split('|');
        Assert.Equal(["0", "0"], parts[..2]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", parts[2]);
        Assert.Equal((rec, "5000"), (parts[3], parts[4]));
        // The event still names the old path, although by now the folder holds just the file named
        // after the new id.
        Assert.Equal([Path.Combine(folder, parts[2] + ".amr")], Directory.GetFiles(folder));

        host.ClearEvents();
        host.Run("KrelSDK.GameVoiceAgent.SpeechToText('id1') KrelSDK.GameVoiceAgent.JoinTeamRoom('room', 100)");
        // The simulation answers with a fixed text for speech, and with an empty last field for
        // the room.
        Assert.Equal(["3|1|id1|语音转文字|", "4|0|room||"], host.Events);
        Assert.Equal((10000, 100, 100), (GameVoiceAgent.GetFileLength("x"), GameVoiceAgent.GetMicVolume(), GameVoiceAgent.GetSpeakerVolume()));

        // A root whose own name is not ASCII is passed over: the voice folder is then placed in
        // that root's parent directory.
        Application.dataRoot = Path.Combine(host.Script.DataRoot, "语音");
        Assert.Equal(host.Script.DataRoot + "/GameVoice/", GameVoiceAgent.GetParentPath());
    }

    [Fact]
    public void Voice_files_outside_the_voice_folder_are_refused()
    {
        using var host = HostInFolderNamedLikeTheRecording(out var folder);
        var outside = Path.Combine(Application.persistentDataPath, "outside.amr");
        host.Run("KrelSDK.GameVoiceAgent.SetLuaEventCallback(cb)");
        // The second path starts inside the folder but resolves to the same outside file, so
        // comparing unresolved prefixes would let it through. The folder itself and an empty path
        // are refused as well.
        foreach (var path in new[] { outside, Path.Combine(folder, "..", "outside.amr"), folder, "" })
        {
            Assert.Equal(1.0, host.Run($"return KrelSDK.GameVoiceAgent.DownloadFile('id', '{path}')")[0]);
            Assert.Equal(1.0, host.Run($"return KrelSDK.GameVoiceAgent.UploadRecordedFile('{path}')")[0]);
            host.Run($"KrelSDK.GameVoiceAgent.StartRecording('{path}')");
        }
        // StartRecording's answer is not read; the missing file is what shows that it wrote
        // nothing there.
        Assert.False(File.Exists(outside));
        Assert.Empty(host.Events);
    }

    [Fact]
    public void The_service_strategy_maps_results_only_inside_poll_and_takes_a_file_id_only_as_a_plain_name()
    {
        using var host = HostInFolderNamedLikeTheRecording(out var folder);
        var engine = new FakeVoiceEngine();
        // The accessor has to be in place before the script selects strategy 1 and calls Init,
        // which sets the engine up in the order checked below.
        GCloudVoiceEngineAccessor.GetEngine = () => engine;
        host.Run("KrelSDK.GameVoiceAgent.SetLuaEventCallback(cb) KrelSDK.GameVoiceAgent.SetStrategy(1) KrelSDK.GameVoiceAgent.Init('app', 'key', 'open')");
        Assert.Equal(["SetAppInfo", "Init", "SetMode", "ApplyMessageKey", "SetMaxMessageLength"], engine.Calls);
        Assert.True(engine.Subscribed);
        Assert.Equal(GameVoiceMode.Translation, engine.Mode);

        engine.Calls.Clear();
        // An empty path is answered with 0 without asking the engine.
        Assert.Equal(0, GameVoiceAgent.GetFileLength(""));
        Assert.Empty(engine.Calls);
        Assert.Equal(0, GameVoiceAgent.SetMode(5));
        Assert.Equal(GameVoiceMode.Messages, engine.Mode);
        // The engine's 7 for StopPlayFile is turned into 1, while the 5, 33 and 44 come through
        // unchanged.
        Assert.Equal((1, 5, 33, 44), (GameVoiceAgent.StopPlayFile(), GameVoiceAgent.JoinTeamRoom("r", 1), GameVoiceAgent.GetMicVolume(), GameVoiceAgent.GetSpeakerVolume()));
        Assert.Contains("ApplyMessageKey", engine.Calls);
        // The calls since the last clear asked for the message key again. Once this answer has
        // come, the upload goes out with no further key request, which the exact call list below
        // confirms.
        engine.KeyApplied(7);
        engine.Calls.Clear();
        var rec = Path.Combine(folder, "rec1.amr");
        File.WriteAllBytes(rec, [1]);
        Assert.Equal(0, GameVoiceAgent.UploadRecordedFile(rec));
        Assert.Equal(["Upload " + rec], engine.Calls);
        // Handing the file over is not yet a result; the event waits for the engine's completion.
        Assert.Empty(host.Events);

        // An id with path parts still reaches the script as it came, but is not used as a file
        // name: the recording stays where it was.
        engine.Uploaded(11, rec, "../../escaped");
        Assert.True(File.Exists(rec));
        engine.Uploaded(11, rec, "f1");
        // Code 12 is reported as result 1 with length -1, and no f2.amr appears, whereas code 11
        // gave result 0 and renamed the file to f1.amr.
        engine.Uploaded(12, rec, "f2");
        engine.Joined(1, "room", 42);
        Assert.Equal([$"0|0|../../escaped|{rec}|2500", $"0|0|f1|{rec}|2500", $"0|1|f2|{rec}|-1", "4|0|room|42|"], host.Events);
        Assert.Equal([Path.Combine(folder, "f1.amr")], Directory.GetFiles(folder));
    }

    [Fact]
    public void Without_an_engine_object_the_service_strategy_answers_failures()
    {
        using var host = new PlatformHost();
        GameVoiceAgent.SetStrategy(1);
        GameVoiceAgent.Init("a", "b", "c");
        // With no engine set, each call must still return a value and not throw: 1 for the
        // actions, -1 for the volumes and 0 for the length.
        Assert.Equal((1, 1, -1, -1, 0), (GameVoiceAgent.SetServerInfo("s"), GameVoiceAgent.StopRecording(), GameVoiceAgent.GetMicVolume(), GameVoiceAgent.GetSpeakerVolume(), GameVoiceAgent.GetFileLength("x")));
    }

    /// <summary>
    /// Ten files of 2.5 MiB are 25 MiB and get trimmed: the newest four come to exactly 10 MiB, the
    /// fifth passes it and is the last one kept. Four files of 5 MiB are 20 MiB and all stay,
    /// although the same cut would leave three, so trimming starts only above VoiceFolderMaxSize.
    /// </summary>
    [Theory]
    [InlineData(10, 2621440L, 5)]
    [InlineData(4, 5242880L, 4)]
    public void Limiting_the_folder_keeps_the_newest_files_up_to_the_one_past_ten_mebibytes(int files, long size, int kept)
    {
        using var host = new PlatformHost();
        var folder = GameVoiceAgent.GetParentPath();
        var names = new List<string>();
        for (int i = 0; i < files; i++)
        {
            var path = Path.Combine(folder, $"v{i}.amr");
            using (var stream = File.Create(path))
                stream.SetLength(size);
            // Stamps one second apart make the highest index the newest; newestFirst below depends
            // on that order.
            File.SetCreationTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc));
            names.Add(path);
        }
        GameVoiceAgent.LimitFilesSize();
        var remaining = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        var newestFirst = names.Select(Path.GetFileName).Reverse().ToList();
        var expected = files * size > GameVoiceStratBase.VoiceFolderMaxSize ? newestFirst.Take(kept) : newestFirst;
        Assert.Equal(expected.Order(), remaining);
    }
}
