using System.Globalization;
using System.Text;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Records, frame by frame, how often each client function was called from the scripts and how often
/// the client called into the scripts, photographs busy frames and every tenth frame, and writes the
/// table when disabled. While it exists the binding reports its calls here.
/// </summary>
public sealed class CallCountPerFrameDataManager : ScriptBehaviour
{
    public const string ReportHeader = "帧数,脚本调用的客户端函数,总调用的次数,客户端调用脚本的次数";

    private static SingletonSlot<CallCountPerFrameDataManager> Slot => SingletonSlot<CallCountPerFrameDataManager>.Current;
    private readonly Dictionary<int, Dictionary<string, CallMethodInfo>> mCallCountInfoDicPerFrame = [];
    private readonly Dictionary<int, int> mCallLuaCountInfoDicPerFrame = [];
    private Dictionary<string, CallMethodInfo> mCallInfoDicPerMethod = new(StringComparer.Ordinal);
    private int mClientCallLuaCount;
    private string currentTime = string.Empty;

    public static CallCountPerFrameDataManager? Instance => Slot.Value;

    public int MClientCallLuaCount
    {
        get => mClientCallLuaCount;
        set => mClientCallLuaCount = value;
    }

    /// <summary>The folder of this counter's screenshots and report.</summary>
    public string Folder => KResourceModule.GetAppDataPath() + "/LuaCallCount/LuaCallInfo" + currentTime;

    /// <summary>The frames recorded so far, in the order recorded.</summary>
    public IReadOnlyDictionary<int, Dictionary<string, CallMethodInfo>> RecordedFrames => mCallCountInfoDicPerFrame;

    public void AddNewMethodNameDic(CallMethodInfo info)
    {
        if (mCallInfoDicPerMethod.TryGetValue(info.FuncName, out var entered))
        {
            entered.ByCallCount++;
            return;
        }
        info.ByCallCount = 1;
        mCallInfoDicPerMethod[info.FuncName] = info;
    }

    protected override void Awake()
    {
        Slot.Value = this;
        currentTime = ToolFiles.StartStamp();
        LuaCallCounter.Install(name => AddNewMethodNameDic(new CallMethodInfo(name)), () => mClientCallLuaCount++);
    }

    protected override void LateUpdate() => EndOfFrameStep();

    protected override void OnDisable()
    {
        WriteReport();
    }

    protected override void OnDestroy()
    {
        if (Slot.Value == this)
        {
            Slot.Value = null;
            LuaCallCounter.Install(null, null);
        }
    }

    /// <summary>Closes the current frame's counts (the engine calls it once a frame).</summary>
    public void EndOfFrameStep()
    {
        int frame = Time.frameCount;
        if (mCallInfoDicPerMethod.Count > 0)
        {
            mCallCountInfoDicPerFrame[frame] = mCallInfoDicPerMethod;
            mCallLuaCountInfoDicPerFrame[frame] = mClientCallLuaCount;
            int sum = 0;
            foreach (var info in mCallInfoDicPerMethod.Values)
                sum += info.ByCallCount;
            if (sum > 9)
                Screenshot(frame);
        }
        if (frame % 10 == 0)
            Screenshot(frame);
        mClientCallLuaCount = 0;
        mCallInfoDicPerMethod = new Dictionary<string, CallMethodInfo>(StringComparer.Ordinal);
    }

    private void Screenshot(int frame)
    {
        Directory.CreateDirectory(Folder);
        ScreenCapture.CaptureScreenshot(Folder + string.Format(CultureInfo.InvariantCulture, "/{0}tFrameScreen.png", frame));
    }

    /// <summary>The report; written only once the folder exists, that is after a first screenshot.</summary>
    public void WriteReport()
    {
        if (!Directory.Exists(Folder))
            return;
        var sb = new StringBuilder();
        sb.Append(ReportHeader).Append('\n');
        foreach (var (frame, calls) in mCallCountInfoDicPerFrame)
        {
            sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',');
            int sum = 0;
            foreach (var info in calls.Values)
            {
                sb.Append(info.FuncName).Append(':').Append(info.ByCallCount.ToString(CultureInfo.InvariantCulture)).Append(';');
                sum += info.ByCallCount;
            }
            sb.Append(',').Append(sum.ToString(CultureInfo.InvariantCulture));
            sb.Append(',').Append(mCallLuaCountInfoDicPerFrame.GetValueOrDefault(frame).ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        File.WriteAllText(Folder + "/LuaCallInfo.csv", sb.ToString(), new UTF8Encoding(false));
    }
}
