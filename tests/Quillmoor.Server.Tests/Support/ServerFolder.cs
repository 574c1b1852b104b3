namespace Quillmoor.Server.Tests.Support;

/// <summary>A data folder for one test's processes, gone with the test.</summary>
public sealed class ServerFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quillmoor-server-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A process still closing its log holds nothing a later test reads.
        }
    }
}
