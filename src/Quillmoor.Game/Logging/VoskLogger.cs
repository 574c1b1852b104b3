using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>
/// The sink of the networking layer's log lines: it keeps them for an on-screen window, appends them
/// time-stamped to "Logs/vosklog.txt" under the application's data path, and echoes them to the engine's log.
/// When the file cannot be written the sink reports it once and goes on with the window alone.
/// </summary>
public class VoskLogger : Component, INetLogSink, INetLogSinkRecovery
{
    public const string SAVE_FILE_DIRECTORY_NAME = "Logs/";
    public const string SAVE_FILE_NAME = "vosklog.txt";

    /// <summary>The window keeps at most this many of the newest lines; the file keeps them all.</summary>
    public const int WindowMaximumLines = 500;

    /// <summary>The window keeps at most this many characters of the newest whole lines.</summary>
    public const int WindowMaximumCharacters = 64 * 1024;

    // Another game on the machine may hold the file for the instant of its own append.
    private static readonly TimeSpan FileBusyPatience = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    private static VoskLogger? _instance;

    // The failure of this thread's last file update: the facade hands the same exception back to Recover.
    [ThreadStatic] private static Exception? t_fileFailure;
    private static string filepath = "";

    public bool LoggerVisible;
    public bool LogToFile;

    private bool showLogger;
    private readonly Queue<string> VoskLogs = new();
    private int _windowCharacters;
    private readonly Lock Mutex = new();
    private Vector2 ScrollPos;
    private string? _textForDrawing;
    private int _linesForDrawing;
    private volatile bool _fileBroken;
    private bool _runLineStarted;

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
                return string.Concat(VoskLogs);
        }
    }

    /// <summary>Whether the file has failed and the sink goes on without it.</summary>
    internal bool FileBroken => _fileBroken;

    internal bool WindowOpen => showLogger;

    internal Vector2 ScrollPosition => ScrollPos;

    public static void Init()
    {
        if (IsAlive(_instance))
            return;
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
        if (sink.LogToFile && !sink._fileBroken)
            global::Quillmoor.Engine.Log.Info($"Logging to file: {filepath}");
    }

    public static void DebugLog(string text) => Instance.Log(text);

    /// <summary>
    /// Computes the file path and makes sure the directory and the file exist. A folder that cannot be made or
    /// a file that cannot be created is reported once; the sink then runs without its file.
    /// </summary>
    private void PrepareLogFile()
    {
        var directory = Application.DataPath + "/" + SAVE_FILE_DIRECTORY_NAME;
        filepath = directory + SAVE_FILE_NAME;
        try
        {
            if (!Directory.Exists(directory))
                Directory.CreateDirectory(directory);
            if (!File.Exists(filepath))
                File.Create(filepath).Dispose();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _fileBroken = true;
            ReportFileFailure(exception);
        }
    }

    private static void ReportFileFailure(Exception exception)
    {
        var report = $"The log file {filepath} cannot be written ({exception.GetType().Name}: {exception.Message}); the log goes on in its window only.";
        global::Quillmoor.Engine.Log.Error(report);
        Console.Error.WriteLine(report);
    }

    protected override void Created()
    {
        if (IsAlive(_instance))
            return;
        _instance = this;
        lock (Mutex)
        {
            VoskLogs.Clear();
            _windowCharacters = 0;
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
        // Only the registered sink opens the run: a copy that a reloaded scene brings along says nothing.
        if (_instance == this && LogToFile)
            NetLog.Log("========= START RUN =========");
    }

    public void Log(string text)
    {
        PutLogInFile(NetLogKind.Info, text);
        Append(text);
        if (LoggerVisible)
            global::Quillmoor.Engine.Log.Info(text);
    }

    public void LogFormat(string format, params object[] args) => Log(Formatted(format, args));

    public void LogWarning(string text)
    {
        PutLogInFile(NetLogKind.Warning, text);
        Append($"<color=yellow>{text}</color>");
        if (LoggerVisible)
            global::Quillmoor.Engine.Log.Warning(text);
    }

    public void LogWarningFormat(string format, params object[] args) => LogWarning(Formatted(format, args));

    public void LogException(string text)
    {
        global::Quillmoor.Engine.Log.Error(text);
        PutLogInFile(NetLogKind.Exception, text);
        Append($"<color=red>{text}</color>");
    }

    public void LogExceptionFormat(string format, params object[] args) => LogException(Formatted(format, args));

    /// <summary>A bad format string is the caller's slip, not the file's: its entry says so and the log goes on.</summary>
    private static string Formatted(string format, object[] args)
    {
        try
        {
            return string.Format(format, args);
        }
        catch (FormatException)
        {
            var count = args?.Length ?? 0;
            return $"{format} (a bad format string, with {count} value{(count == 1 ? "" : "s")})";
        }
    }

    /// <summary>The facade's word that a call failed: a failed file is given up, and the line still reaches the window.</summary>
    void INetLogSinkRecovery.Recover(NetLogKind kind, string message, Exception error)
    {
        // Only the file's own failure stops file writing; whatever else broke leaves the next entries alone.
        if (error == t_fileFailure)
            _fileBroken = true;
        t_fileFailure = null;
        switch (kind)
        {
            case NetLogKind.Warning:
                Append($"<color=yellow>{message}</color>");
                if (LoggerVisible)
                    global::Quillmoor.Engine.Log.Warning(message);
                break;
            case NetLogKind.Exception:
                // The engine log had the line before the file was tried.
                Append($"<color=red>{message}</color>");
                break;
            default:
                Append(message);
                if (LoggerVisible)
                    global::Quillmoor.Engine.Log.Info(message);
                break;
        }
    }

    /// <summary>Adds a line to the window's tail; the oldest whole lines leave once it is too long.</summary>
    private void Append(string line)
    {
        var kept = line + "\n";
        lock (Mutex)
        {
            VoskLogs.Enqueue(kept);
            _windowCharacters += kept.Length;
            // The newest line stays even alone over the bound: a window shows whole lines only.
            while (VoskLogs.Count > 1 && (VoskLogs.Count > WindowMaximumLines || _windowCharacters > WindowMaximumCharacters))
                _windowCharacters -= VoskLogs.Dequeue().Length;
            _textForDrawing = null;
        }
    }

    /// <summary>
    /// Adds one entry at the end of the file in a single write, so that another game appending to the same
    /// file can neither split it nor overwrite it. The file is held exclusively for that write, because an
    /// append-mode stream writes at the end it saw when it opened. The run's first entry starts on a fresh
    /// line even when a killed run left its last one torn.
    /// </summary>
    private void PutLogInFile(NetLogKind kind, string text)
    {
        if (!LogToFile || _fileBroken)
            return;
        var entry = string.Format("[{0} - {1}] {2}", DateTime.Now, kind.ToString().ToUpperInvariant(), text);
        if (kind == NetLogKind.Exception)
            entry = string.Format("{0}{1}{2}", entry, Environment.NewLine, new StackTrace(1, true));
        var bytes = FileEncoding.GetBytes(entry + Environment.NewLine);
        try
        {
            AppendToFile(bytes);
        }
        catch (Exception exception) when (NoteFileFailure(exception))
        {
            // Never reached: the filter only notes the failure, which goes on to the caller.
        }
    }

    /// <summary>Remembers, without catching it, that this exception is the file's own.</summary>
    private static bool NoteFileFailure(Exception exception)
    {
        t_fileFailure = exception;
        return false;
    }

    private void AppendToFile(byte[] bytes)
    {
        lock (Mutex)
        {
            using var stream = OpenExclusively(filepath);
            var end = stream.Seek(0, SeekOrigin.End);
            if (!_runLineStarted && end > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                    bytes = [.. FileEncoding.GetBytes(Environment.NewLine), .. bytes];
            }
            stream.Write(bytes);
            stream.Flush();
            _runLineStarted = true;
        }
    }

    /// <summary>Opens the file for one append, waiting briefly while another writer holds it.</summary>
    private static FileStream OpenExclusively(string path)
    {
        var waited = Stopwatch.StartNew();
        var pause = 1;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            }
            catch (IOException exception) when (IsSharingViolation(exception) && waited.Elapsed < FileBusyPatience)
            {
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 16);
            }
        }
    }

    // A held file shows as a sharing violation (error 32) on Windows; on Unix the lock emulation's flock fails
    // with EWOULDBLOCK, which the exception carries as its errno.
    private static bool IsSharingViolation(IOException exception)
    {
        if (exception is FileNotFoundException or DirectoryNotFoundException)
            return false;
        if (OperatingSystem.IsWindows())
            return (exception.HResult & 0xFFFF) == 32;
        return exception.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    internal const string LogSquareClosedTip = "Network log: click to open";
    internal const string LogSquareOpenTip = "Network log: click to close";

    protected override void OnGui()
    {
        // A copy that a reloaded scene brings along has no lines; it must not cover the registered sink's window.
        if (!LoggerVisible || _instance != this)
            return;
        var square = new Rect(0, 0, 24, 24);
        showLogger = Gui.Toggle(square, showLogger, "");
        // The square has no caption of its own, so it says what it is when the pointer rests on it.
        if (square.Contains(Input.MousePosition))
            Gui.Box(new Rect(square.XMax + 4, 2, 230, 22), showLogger ? LogSquareOpenTip : LogSquareClosedTip);
        if (!showLogger)
            return;
        float width = Screen.Width;
        float height = Screen.Height;
        Gui.BeginArea(new Rect(0, height - height * 0.3f, width * 0.4f, height * 0.3f));
        string text;
        int lines;
        lock (Mutex)
        {
            if (_textForDrawing is null)
            {
                _textForDrawing = string.Concat(VoskLogs);
                _linesForDrawing = _textForDrawing.AsSpan().Count('\n') + 1;
            }
            text = _textForDrawing;
            lines = _linesForDrawing;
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
