/*
 * Times 100 log entries per invocation, written through VoskLogger or by rewriting a whole text
 * file. SetUp prepares one temporary folder and the logger, and Fill then resets both target files
 * before each iteration, so both benchmarks start from the same number of lines. CleanUp disposes
 * the host before it deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Adding entries to a log file that already holds many: the sink appends, against reading the whole
/// file and writing it back with the entry. The append's cost per entry must not grow with the file.
/// </summary>
public class LogSinkBenchmarks
{
    private const int EntriesPerInvoke = 100;
    /// <summary>
    /// Without a byte order mark, so the files hold nothing but their lines.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    private HeadlessHost? _host;
    private VoskLogger? _sink;
    private string _folder = "";
    private string _rewriteFile = "";

    [Params(1_000, 10_000)]
    public int EntriesAlreadyThere { get; set; }

    /// <summary>
    /// The order matters: the data path and the VoskLogger template must be in place before
    /// Instance is first read, since the sink is obtained through them.
    /// </summary>
    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Guid.NewGuid().ToString("N"));
        Application.DataPath = _folder;
        _host = new HeadlessHost(_ => { });
        Resources.Register("VoskLogger", new ObjectTemplate("VoskLogger", o => o.AddComponent<VoskLogger>(v => v.LogToFile = true)));
        _sink = VoskLogger.Instance;
        _rewriteFile = Path.Combine(_folder, "rewrite.txt");
    }

    /// <summary>
    /// Undoes the growth of the previous iteration. File.WriteAllText replaces the content but
    /// creates no folder, so the folder must exist by now.
    /// </summary>
    [IterationSetup]
    public void Fill()
    {
        var existing = new StringBuilder();
        for (var i = 0; i < EntriesAlreadyThere; i++)
            existing.Append("[12/23/2026 10:00:00 - INFO] an earlier line of about the usual length ").Append(i).Append('\n');
        File.WriteAllText(VoskLogger.FilePath, existing.ToString(), Utf8);
        File.WriteAllText(_rewriteFile, existing.ToString(), Utf8);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = EntriesPerInvoke)]
    public void ReadAndRewrite()
    {
        for (var i = 0; i < EntriesPerInvoke; i++)
        {
            // Each pass reads what the last one wrote, so with 1,000 lines at the start the
            // hundredth pass reads 1,099.
            var old = File.ReadAllText(_rewriteFile, Utf8);
            var entry = string.Format("[{0} - {1}] {2}", DateTime.Now, "INFO", "a new line");
            File.WriteAllText(_rewriteFile, string.Format("{0}{1}", old, entry) + Environment.NewLine, Utf8);
        }
    }

    [Benchmark(OperationsPerInvoke = EntriesPerInvoke)]
    public void Append()
    {
        for (var i = 0; i < EntriesPerInvoke; i++)
            _sink!.Log("a new line");
    }
}
