using System.Globalization;
using System.Text;
using TarnEngine;
using LuaEngine;
using TarnEngine.UI;

namespace VeskFramework;

/// <summary>
/// The developer log: mirrors the engine log into a console log file in the data folder and onto an
/// on-screen board (scroll slider, show, save and clear buttons). Its static members work without a
/// board and keep their lines in memory. The engine log may be raised on any thread, so the line lists
/// and the file are guarded by one lock.
/// </summary>
public class VeskOutLog : SingletonManagerBehaviour<VeskOutLog>
{
    /// <summary>Board lines kept at most; the oldest go first so a long session cannot fill memory.</summary>
    public const int MaxBoardLines = 5000;

    private const int BoardWindow = 30;
    private const int BoardTail = 15;
    private const float FlushInterval = 2f;
    private const string IgnoredMessage =
        "There are 2 audio listeners in the scene. Please ensure there is always exactly one audio listener in the scene.";

    private static readonly Lock Gate = new();

    private StreamWriter? _fileWriter;
    private float lastLogFlushTime;
    private Text? logText;
    private SceneObject? logPanel;
    private Slider? slider;
    private Button? btnShow;
    private Button? btnSave;
    private Button? btnClear;
    private readonly StringBuilder boardText = new();

    /// <summary>The console log file of this board, or null before it is opened.</summary>
    public string? LogFilePath { get; private set; }

    /// <summary>A copy of the board lines, oldest first.</summary>
    public static string[] BoardLines
    {
        get
        {
            lock (Gate)
                return [.. S._logRecords];
        }
    }

    /// <summary>A copy of the developer lines not yet saved, oldest first.</summary>
    public static string[] UnsavedLines
    {
        get
        {
            lock (Gate)
                return [.. S._logTempRecords];
        }
    }

    public static void LogError(string log)
    {
        string line = "[Error] " + LogRedactor.Redact(log ?? string.Empty);
        lock (Gate)
        {
            AddBoardLine(line);
            S._logTempRecords.Add(line);
            if (S._logTempRecords.Count > MaxBoardLines)
                S._logTempRecords.RemoveAt(0);
        }
    }

    public static void tSet() => S.tStart = Time.realtimeSinceStartup;

    public static void tSet2() => S.tStart2 = Time.realtimeSinceStartup;

    public static void tLog(string log) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "T:{0:0.0000} {1}", Time.realtimeSinceStartup - S.tStart, log));

    public static void tLog2(string log) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "T2:{0:0.0000} {1}", Time.realtimeSinceStartup - S.tStart2, log));

    protected override void Awake()
    {
        OpenLogFile();
        Application.logMessageReceived += HandleLog;
        logText = Util.Get<Text>(transform, "Image/Text");
        logPanel = transform.Find("Image")?.sceneObject;
        slider = GetComponentInChildren<Slider>(true);
        btnShow = Util.Get<Button>(transform, "Button");
        btnSave = Util.Get<Button>(transform, "SaveButton");
        btnClear = Util.Get<Button>(transform, "ClearButton");
    }

    protected override void Start()
    {
        btnShow?.onClick.AddListener(ToggleLogBoard);
        btnSave?.onClick.AddListener(SaveTempLog);
        btnClear?.onClick.AddListener(ClearLogBoard);
        if (slider != null)
        {
            slider.onValueChanged.AddListener(DisplayLogText);
            slider.value = 0f;
        }
        EnableLogBoard(false);
    }

    protected override void Update()
    {
        // The desktop's key for the board's show button.
        if (Input.GetKeyDown(KeyCode.F2))
            ToggleLogBoard();
        float now = Time.realtimeSinceStartup;
        if (now - lastLogFlushTime > FlushInterval)
        {
            lock (Gate)
                _fileWriter?.Flush();
            lastLogFlushTime = now;
        }
    }

    protected override void OnDestroy()
    {
        Application.logMessageReceived -= HandleLog;
        lock (Gate)
        {
            S._logRecords.Clear();
            S._logTempRecords.Clear();
            _fileWriter?.Dispose();
            _fileWriter = null;
        }
    }

    /// <summary>The engine log callback: one board line, and a block of line, trace and "#END" in the file.</summary>
    public void HandleLog(string log, string trace, LogType type)
    {
        if (log == IgnoredMessage)
            return;
        string line = string.Format(CultureInfo.InvariantCulture, "[[{0}] {1}", type, LogRedactor.Redact(log ?? string.Empty));
        lock (Gate)
        {
            AddBoardLine(line);
            if (_fileWriter is null)
                return;
            _fileWriter.Write(line);
            _fileWriter.Write('\n');
            _fileWriter.Write(LogRedactor.Redact(trace ?? string.Empty));
            _fileWriter.Write('\n');
            _fileWriter.Write("#END\n");
            _fileWriter.Write('\n');
        }
    }

    public void DisplayLogText(float sliderPos)
    {
        boardText.Clear();
        lock (Gate)
        {
            int n = S._logRecords.Count;
            int start = Math.Min((int)(n * sliderPos), Math.Max(0, n - BoardTail));
            start = Math.Max(0, start);
            int end = Math.Min(start + BoardWindow, n);
            for (int i = start; i < end; i++)
            {
                string line = S._logRecords[i];
                if (line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.Contains("exception", StringComparison.OrdinalIgnoreCase))
                    boardText.Append("<color=\"red\">").Append(line).Append("</color>\n");
                else
                    boardText.Append(line).Append('\n');
            }
        }
        if (logText != null)
            logText.text = boardText.ToString();
    }

    /// <summary>The text the board shows now.</summary>
    public string BoardText => logText?.text ?? string.Empty;

    public bool IsBoardShown => logPanel != null && logPanel.activeSelf;

    public void EnableLogBoard(bool isEnable)
    {
        logPanel?.SetActive(isEnable);
        slider?.sceneObject.SetActive(isEnable);
        if (isEnable)
            DisplayLogText(slider != null ? slider.value : 0f);
    }

    public void ToggleLogBoard() => EnableLogBoard(!(logPanel != null && logPanel.activeSelf));

    public void ClearLogBoard()
    {
        lock (Gate)
            S._logRecords.Clear();
        slider?.SetValueWithoutNotify(0f);
        lock (Gate)
            S._logTempRecords.Clear();
        DisplayLogText(0f);
    }

    public void SaveTempLog()
    {
        lock (Gate)
        {
            if (_fileWriter is not null)
            {
                foreach (string line in S._logTempRecords)
                {
                    _fileWriter.Write(line);
                    _fileWriter.Write('\n');
                }
            }
            S._logTempRecords.Clear();
        }
    }

    /// <summary>Writes what is buffered to the file now (the board flushes every two seconds by itself).</summary>
    public void Flush()
    {
        lock (Gate)
            _fileWriter?.Flush();
    }

    private static void AddBoardLine(string line)
    {
        S._logRecords.Add(line);
        if (S._logRecords.Count > MaxBoardLines)
            S._logRecords.RemoveRange(0, S._logRecords.Count - MaxBoardLines);
    }

    // Each start gets a file of its own: the name carries the second, and a suffix when a file of that
    // name is already there, so an earlier log is never replaced.
    private void OpenLogFile()
    {
        string folder = Path.Combine(Util.DataPath, "log", "console");
        Directory.CreateDirectory(folder);
        var now = DateTime.Now;
        string stem = string.Format(CultureInfo.InvariantCulture, "console_log_{0}_{1}_{2}__{3}h_{4}m_{5}s",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        for (int suffix = 0; ; suffix++)
        {
            string name = suffix == 0 ? stem + ".log" : string.Format(CultureInfo.InvariantCulture, "{0}_{1}.log", stem, suffix);
            string path = Path.Combine(folder, name);
            try
            {
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                lock (Gate)
                    _fileWriter = new StreamWriter(stream, new UTF8Encoding(true)) { NewLine = "\n" };
                LogFilePath = path;
                return;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
    }

    private static OutLogState S => Quarnel.ClientWorld.Current.Get(static () => new OutLogState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class OutLogState
    {
        public readonly List<string> _logRecords = [];
        public readonly List<string> _logTempRecords = [];
        public float tStart;
        public float tStart2;
    }
}
