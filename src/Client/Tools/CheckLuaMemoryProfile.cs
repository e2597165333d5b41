/*
 * Samples script memory on a clock of whole seconds and holds the readings until the component is
 * destroyed. Start runs the scripts' setup function and fixes the time stamp that names the output
 * folder, so it must come before the first Update. Update stores a reading per sampled second in
 * dataDic, and OnDestroy writes that series as a CSV file beside the screenshots.
 */
using System.Globalization;
using System.Text;
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Asks the scripts for their memory size once per whole second of play (by default), photographs the
/// screen at the same moment, and writes the series when destroyed.
/// </summary>
public sealed class CheckLuaMemoryProfile : ScriptBehaviour
{
    public const string ReportHeader = "运行时间,lua内存占用\n";

    /// <summary>The sampling step in whole seconds; values below 1 count as 1.</summary>
    public int recordPerTime = 1;

    private float recordTimer;
    private readonly Dictionary<int, ProfileInfoPerTime> dataDic = [];
    private string currentTime = string.Empty;

    public string Folder => KResourceModule.GetAppDataPath() + "/LuaMemoryProfile/LuaMemoryProfileInfo" + currentTime;

    public IReadOnlyDictionary<int, ProfileInfoPerTime> Samples => dataDic;

    protected override void Start()
    {
        LuaModule.Instance?.CallFunction("Game.initCheckLuaMemoryEnvironment");
        currentTime = ToolFiles.StartStamp();
    }

    protected override void Update()
    {
        recordTimer += Time.deltaTime;
        int s = (int)recordTimer;
        int step = Math.Max(1, recordPerTime);
        // With a step of 5, seconds 0, 5 and 10 pass. The key check stops later frames of a second
        // that already has a reading; a second skipped by one long frame gets none.
        if (s % step != 0 || dataDic.ContainsKey(s))
            return;
        Directory.CreateDirectory(Folder);
        ScreenCapture.CaptureScreenshot(Folder + string.Format(CultureInfo.InvariantCulture, "/{0}SecondScreen.png", s));
        var result = LuaModule.Instance?.CallFunction("Game.checkLuaMemorySize");
        // Nothing is stored here or on unparsable text, so the next frame of the same second tries
        // again and retakes the screenshot under the same name.
        if (result is null)
            return;
        string text = result.Length > 0 ? Convert.ToString(result[0], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float kilobytes))
            return;
        // The cast drops the fraction first: 2560.7 becomes 2560, which gives 2.5.
        float megabytes = (int)kilobytes * (1f / 1024f);
        dataDic[s] = new ProfileInfoPerTime(s, megabytes.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy() => WriteReport();

    public void WriteReport()
    {
        Directory.CreateDirectory(Folder);
        var sb = new StringBuilder(ReportHeader);
        foreach (var (second, info) in dataDic)
            sb.Append(second.ToString(CultureInfo.InvariantCulture)).Append(',').Append(info.LuaMemory).Append('\n');
        File.WriteAllText(Folder + "/Lua内存占用Profile.csv", sb.ToString(), new UTF8Encoding(false));
    }
}
