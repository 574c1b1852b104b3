using System.Net.Sockets;

namespace Quillmoor.Tests.Shared;

/// <summary>
/// A joining game binds the fixed local UDP port 15938, so only one can join at a time on a machine.
/// Tests in different processes take this lock file first, then wait until the port itself is free.
/// </summary>
public sealed class ClientPortLock : IDisposable
{
    public const int ClientPort = 15938;

    /// <summary>What a joining game logs when it could not bind the port.</summary>
    public const string BindFailureLog = "local UDP port 15938 could not be bound";

    private readonly FileStream _file;

    private ClientPortLock(FileStream file) => _file = file;

    public static ClientPortLock Take(TimeSpan timeout)
    {
        var path = Path.Combine(Path.GetTempPath(), $"quillmoor-udp-client-{ClientPort}.lock");
        var deadline = DateTime.UtcNow + timeout;
        FileStream? file = null;
        while (file is null)
        {
            try
            {
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"Another test held {path} for {timeout.TotalSeconds} s.");
                #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
                Thread.Sleep(200);
                #pragma warning restore RS0030
            }
        }
        try
        {
            WaitUntilFree(deadline - DateTime.UtcNow);
        }
        catch (TimeoutException)
        {
            file.Dispose();
            throw;
        }
        return new ClientPortLock(file);
    }

    /// <summary>
    /// Waits until the port can be bound. Something outside these tests (a game, another test project
    /// that does not take the lock) may hold it for a while, and may take it again: a test that finds its
    /// joining game could not bind the port waits here and joins again.
    /// </summary>
    public static void WaitUntilFree(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!GamePorts.CanBind(ProtocolType.Udp, ClientPort))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"UDP port {ClientPort}, which a joining game binds, stayed in use for {timeout.TotalSeconds:F0} s.");
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(200);
            #pragma warning restore RS0030
        }
    }

    public void Dispose() => _file.Dispose();
}
