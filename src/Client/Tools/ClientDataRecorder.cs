using System.Collections;
using System.Globalization;
using System.Text;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// Samples the frame-rate counter at a fixed period of game time while recording and writes the samples
/// as a CSV report into the persistent data folder when recording stops. Scripts call <see cref="Init"/>
/// once, then <see cref="StartRecord"/> and <see cref="StopRecord"/>.
/// </summary>
[LuaClass]
public class ClientDataRecorder : ScriptBehaviour
{
    [LuaIgnore]
    public const string ReportHeader = "id,平均fps,瞬时fps,所在帧";

    [LuaIgnore]
    public float recordPeriod;
    [LuaIgnore]
    public string recordTag = string.Empty;
    [LuaIgnore]
    public FpsCounter? fpsCounter;
    [LuaIgnore]
    public List<RecordData> dataList = [];
    [LuaIgnore]
    public bool isRecording;
    private Routine? recordCoroutine;

    /// <summary>The report written last, or null.</summary>
    [LuaIgnore]
    public string? LastReportPath { get; private set; }

    public void Init()
    {
        var package = FpsCounterPackage.AddToScene(keepAlive: true);
        FpsCounterPackage.DeviceInfoCounterEnabled = false;
        FpsCounterPackage.MemoryCounterEnabled = false;
        fpsCounter = package.GetComponent<FpsCounter>();
        if (fpsCounter == null)
        {
            var camera = TarnEngine.Rendering.Camera.main;
            if (camera != null)
                fpsCounter = camera.sceneObject.GetComponent<FpsCounter>() ?? camera.sceneObject.AddComponent<FpsCounter>();
        }
        recordPeriod = 0.5f;
        dataList = [];
        isRecording = false;
    }

    public void StartRecord(float period, string tag)
    {
        FpsCounterPackage.UpdateInterval = period;
        recordPeriod = period;
        recordTag = tag ?? string.Empty;
        dataList.Clear();
        isRecording = true;
        if (recordCoroutine != null)
            StopRoutine(recordCoroutine);
        recordCoroutine = StartRoutine(RecordPeriodicity(recordPeriod));
    }

    public void StopRecord()
    {
        isRecording = false;
        if (recordCoroutine != null)
            StopRoutine(recordCoroutine);
        recordCoroutine = null;
        SaveDataToFile();
    }

    public IEnumerator RecordPeriodicity(float period)
    {
        fpsCounter?.ResetAverage();
        while (isRecording)
        {
            yield return new WaitForSeconds(period);
            if (!isRecording)
                yield break;
            RecordOnce();
        }
    }

    public void RecordOnce()
    {
        dataList.Add(new RecordData
        {
            AverageFps = fpsCounter?.LastAverageValue ?? 0f,
            MemoryUsage = fpsCounter?.LastTotalMemory ?? 0,
            CurrentFps = fpsCounter?.LastValue ?? 0f,
            FrameCount = Time.frameCount,
        });
        fpsCounter?.ResetAverage();
    }

    /// <summary>
    /// Writes the report. The tag becomes part of the file name only with everything but letters, digits,
    /// "-" and "_" replaced, and the time uses the 24-hour clock, so reports of the morning and the evening
    /// do not share a name.
    /// </summary>
    public void SaveDataToFile()
    {
        var text = new StringBuilder();
        text.Append(ReportHeader).Append('\n');
        for (int i = 0; i < dataList.Count; i++)
        {
            var d = dataList[i];
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", i, d.AverageFps, d.CurrentFps, d.FrameCount)).Append('\n');
        }
        string name = string.Format(CultureInfo.InvariantCulture, "FpsRecorder_{0}_{1:yyyy-MM-dd-HHmm}.csv", ToolFiles.SafeTag(recordTag), DateTime.Now);
        string path = Path.Combine(Application.persistentDataPath, name);
        try
        {
            if (File.Exists(path))
                File.Delete(path);
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(true));
            LastReportPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report that cannot be written is dropped: recording is a developer aid.
        }
    }
}
