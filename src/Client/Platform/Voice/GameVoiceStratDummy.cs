/*
 * Simulates the voice service on the local disk, sending its events through GameVoiceAgent before
 * the request returns. Recording and downloading make empty files and uploading renames one, while
 * playback, rooms, microphone and speaker change nothing. Paths for recording, uploading and
 * downloading go through TryConfine, which measures them against GetParentPath, so that method
 * decides where files may lie.
 */
using System.Globalization;
using System.Text;
using TarnEngine;

namespace KrelSDK;

/// <summary>A local simulation: answers every request at once, doing its file work in the voice folder.</summary>
public sealed class GameVoiceStratDummy(int strategyNo) : GameVoiceStratBase(strategyNo)
{
    /// <summary>Creates or empties the file; 1 when it lies outside the voice folder or cannot be written.</summary>
    private int Touch(string filePath)
    {
        if (!TryConfine(filePath, out var full))
            return 1;
        try
        {
            // WriteAllBytes does not create missing folders, so a path in a new subfolder needs
            // this first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, []);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Voice file not written: " + e.Message);
            return 1;
        }
    }

    public override int StartRecording(string filePath)
    {
        // The answer is 1 whether or not the file was made, so it does not tell whether a file
        // exists.
        _ = Touch(filePath);
        return 1;
    }

    public override int StopRecording() => 0;

    public override int UploadRecordedFile(string filePath)
    {
        if (!TryConfine(filePath, out _))
            return 1;
        // This format holds only hex digits and hyphens, so the id passes IsPlainFileName.
        var id = Guid.NewGuid().ToString("D");
        RenameToId(filePath, id);
        // The path sent is the one passed in. After a rename, "a.dat" lies in the same folder
        // under the id plus ".dat". The last text is in the place where the service-backed
        // strategy sends the length in milliseconds.
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.UploadFinish, 0, id, filePath, "5000");
        return 0;
    }

    public override int DownloadFile(string fileID, string filePath)
    {
        // A refused path or failed write sends no event; the returned 1 is the only sign.
        if (Touch(filePath) != 0)
            return 1;
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.DownloadFinish, 0, fileID, filePath, "");
        return 0;
    }

    public override int SpeechToText(string fileID)
    {
        // The event's ret of 1 means failure, as in the service-backed strategy, while the
        // returned 0 says that the request was taken.
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.SpeechToTextFinish, 1, fileID, "语音转文字", "");
        return 0;
    }

    public override int PlayFile(string filePath)
    {
        // The path is neither checked nor opened, so a missing file also counts as played.
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.PlayFinish, 0, filePath, "", "");
        return 0;
    }

    public override int StopPlayFile() => 0;

    public override int GetFileLength(string? filePath) => 10000;

    /// <summary>
    /// The voice folder without the pieces that hold common CJK characters. It stays rooted: a path without
    /// its leading "/" would land below whatever the working directory is.
    /// </summary>
    public override string GetParentPath()
    {
        var path = new StringBuilder("/");
        foreach (var piece in VoiceFolder.Split('/'))
        {
            // Split gives empty pieces at the leading, doubled and trailing slashes. One character
            // in the range drops the whole piece: "/data/语音/x/GameVoice/" becomes
            // "/data/x/GameVoice/".
            if (piece.Length == 0 || piece.Any(static c => c >= '\u4E00' && c <= '\u9FA5'))
                continue;
            path.Append(piece).Append('/');
        }
        var folder = path.ToString();
        // TryConfine calls this method as well, so merely checking a path creates the folder.
        Directory.CreateDirectory(folder);
        return folder;
    }

    public override int JoinTeamRoom(string roomName, int msTimeout)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.JoinRoomFinish, 0, roomName, "", "");
        return 0;
    }

    public override int QuitRoom(string roomName, int msTimeout)
    {
        GameVoiceAgent.SendLuaEvent((int)GameVoiceEventType.QuitRoomFinish, 0, roomName, "", "");
        return 0;
    }

    public override int SetMic(bool isOpen) => 0;
    public override int SetSpeaker(bool isOpen) => 0;
    public override int GetMicVolume() => 100;
    public override int SetMicVolume(int volume) => 0;
    public override int GetSpeakerVolume() => 100;
    public override int SetSpeakerVolume(int volume) => 0;

    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
