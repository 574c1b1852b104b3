using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>
/// The sink of the networking layer's log lines: it keeps them for an on-screen window, appends them
/// time-stamped to "Logs/vosklog.txt" under the application's data path, and echoes them to the engine's log.
/// </summary>
public class VoskLogger : Component, INetLogSink
{
    public const string SAVE_FILE_DIRECTORY_NAME = "Logs/";
    public const string SAVE_FILE_NAME = "vosklog.txt";

    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    private static VoskLogger? _instance;
    private static string filepath = "";

    public bool LoggerVisible;
    public bool LogToFile;

    private bool showLogger;
    private readonly StringBuilder VoskLogs = new();
    private readonly Lock Mutex = new();
    private Vector2 ScrollPos;
    private string? _textForDrawing;

    public static VoskLogger Instance
    {
        get
        {
            if (!IsAlive(_instance))
                Init();
            return _instance!;
        }
    }

    /// <summary>Full path of the log file; empty until a sink has computed it.</summary>
    public static string FilePath => filepath;

    internal string AccumulatedText
    {
        get
        {
            lock (Mutex)
                return VoskLogs.ToString();
        }
    }

    internal bool WindowOpen => showLogger;

    internal Vector2 ScrollPosition => ScrollPos;

    public static void Init()
    {
        if (IsAlive(_instance))
            return;
        PrepareLogFile();
        Resources.TryLoad<ObjectTemplate>("VoskLogger", out var template);
        var sink = new SceneObject("VoskLogger").AddComponent<VoskLogger>();
        _instance = sink;
        if (template is not null)
        {
            // Only the template's two settings are used; its copy leaves at the end of the frame.
            var copy = template.Instantiate(Vector3.Zero, Quaternion.Identity);
            if (copy.GetComponent<VoskLogger>() is { } settings)
            {
                sink.LoggerVisible = settings.LoggerVisible;
                sink.LogToFile = settings.LogToFile;
                // The copy is no sink of its own: it must not start or draw before it leaves.
                settings.Enabled = false;
            }
            copy.SetActive(false);
            SceneObject.Destroy(copy);
        }
        if (sink.LogToFile)
            global::Quillmoor.Engine.Log.Info($"Logging to file: {filepath}");
    }

    public static void DebugLog(string text) => Instance.Log(text);

    /// <summary>Computes the file path and makes sure the directory and the file exist.</summary>
    private static void PrepareLogFile()
    {
        var directory = Application.DataPath + "/" + SAVE_FILE_DIRECTORY_NAME;
        filepath = directory + SAVE_FILE_NAME;
        if (!Directory.Exists(directory))
            Directory.CreateDirectory(directory);
        if (!File.Exists(filepath))
            File.Create(filepath).Dispose();
    }

    protected override void Created()
    {
        if (IsAlive(_instance))
            return;
        _instance = this;
        lock (Mutex)
        {
            VoskLogs.Clear();
            _textForDrawing = null;
        }
        ScrollPos = Vector2.Zero;
        // A sink that a scene carries gets its file the way Init makes it.
        PrepareLogFile();
        if (Transform.Parent is null)
            SceneObject.KeepAcrossSceneLoads(SceneObject);
        NetLog.Sink = this;
    }

    protected override void Start()
    {
        if (LogToFile)
            NetLog.Log("========= START RUN =========");
    }

    public void Log(string text)
    {
        PutLogInFile(NetLogKind.Info, text);
        Append(text);
        if (LoggerVisible)
            global::Quillmoor.Engine.Log.Info(text);
    }

    public void LogFormat(string format, params object[] args) => Log(string.Format(format, args));

    public void LogWarning(string text)
    {
        PutLogInFile(NetLogKind.Warning, text);
        Append($"<color=yellow>{text}</color>");
        if (LoggerVisible)
            global::Quillmoor.Engine.Log.Warning(text);
    }

    public void LogWarningFormat(string format, params object[] args) => LogWarning(string.Format(format, args));

    public void LogException(string text)
    {
        global::Quillmoor.Engine.Log.Error(text);
        PutLogInFile(NetLogKind.Exception, text);
        Append($"<color=red>{text}</color>");
    }

    public void LogExceptionFormat(string format, params object[] args) => LogException(string.Format(format, args));

    private void Append(string line)
    {
        lock (Mutex)
        {
            VoskLogs.Append(line).Append('\n');
            _textForDrawing = null;
        }
    }

    /// <summary>
    /// Adds one entry at the end of the file. Appending leaves the same bytes as reading the file and
    /// writing it back with the entry, without the cost growing with the file or losing it on a crash.
    /// </summary>
    private void PutLogInFile(NetLogKind kind, string text)
    {
        if (!LogToFile)
            return;
        lock (Mutex)
        {
            var entry = string.Format("[{0} - {1}] {2}", DateTime.Now, kind.ToString().ToUpperInvariant(), text);
            if (kind == NetLogKind.Exception)
                entry = string.Format("{0}{1}{2}", entry, Environment.NewLine, new StackTrace(1, true));
            File.AppendAllText(filepath, entry + Environment.NewLine, FileEncoding);
        }
    }

    protected override void OnGui()
    {
        if (!LoggerVisible)
            return;
        showLogger = Gui.Toggle(new Rect(0, 0, 24, 24), showLogger, "");
        if (!showLogger)
            return;
        float width = Screen.Width;
        float height = Screen.Height;
        Gui.BeginArea(new Rect(0, height - height * 0.3f, width * 0.4f, height * 0.3f));
        string text;
        lock (Mutex)
            text = _textForDrawing ??= VoskLogs.ToString();
        var lines = 1;
        foreach (var character in text)
        {
            if (character == '\n')
                lines++;
        }
        var contentHeight = MathF.Max(height * 0.3f, lines * (Gui.FontSize + 4));
        ScrollPos = Gui.BeginScrollView(new Rect(0, 0, width * 0.4f, height * 0.3f), ScrollPos, new Rect(0, 0, width * 0.4f - 16, contentHeight));
        // What is typed into the area is dropped: the next pass shows the log again.
        Gui.TextArea(new Rect(0, 0, width * 0.4f - 16, contentHeight), text);
        Gui.EndScrollView();
        Gui.EndArea();
    }

    protected override void OnDestroyed()
    {
        if (_instance != this)
            return;
        if (NetLog.Sink == this)
            NetLog.Sink = null;
    }
}
