using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Tests.Shared;

/// <summary>
/// Where one test's game processes meet: a network namespace of their own that holds only loopback, so that they bind
/// the game's fixed ports (a joining game's UDP port 15938, a TCP host's 15937) without waiting for another test's
/// games. Where no namespace can be made (no rights for it), the test takes <see cref="ClientPortLock"/> instead and
/// its games share the machine's loopback as before.
/// </summary>
public sealed class PrivateNetwork : IDisposable
{
    // Keeps the namespace alive while the test's games enter it; a process of its own, so nothing of this process
    // ever leaves the runner's network. It ends by itself long after any test, should a crashed run leave it behind.
    private readonly Process? _holder;
    private readonly ClientPortLock? _clientPort;

    private PrivateNetwork(Process holder) => _holder = holder;

    private PrivateNetwork(ClientPortLock clientPort) => _clientPort = clientPort;

    /// <summary>A namespace of this test's own, or else the machine's loopback with the client port lock held.</summary>
    public static PrivateNetwork Take(TimeSpan timeout) =>
        TryMake() is { } holder ? new PrivateNetwork(holder) : new PrivateNetwork(ClientPortLock.Take(timeout));

    /// <summary>Whether the games are alone in a namespace; if not, they share the machine's ports.</summary>
    public bool IsPrivate => _holder is not null;

    /// <summary>Makes <paramref name="info"/> start its program inside the namespace (as it is, without one).</summary>
    public void Enter(ProcessStartInfo info)
    {
        if (_holder is null)
            return;
        var program = info.FileName;
        var arguments = info.ArgumentList.ToArray();
        info.FileName = "nsenter";
        info.ArgumentList.Clear();
        info.ArgumentList.Add($"--net=/proc/{_holder.Id.ToString(CultureInfo.InvariantCulture)}/ns/net");
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(program);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
    }

    private static Process? TryMake()
    {
        try
        {
            // The holder reads our end of a pipe until it closes: it ends with this process, however that ends.
            var info = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { "-n", "sh", "-c", "ip link set lo up && echo up && exec cat >/dev/null" })
                info.ArgumentList.Add(argument);
            var holder = Process.Start(info)!;
            holder.BeginErrorReadLine();
            var up = holder.StandardOutput.ReadLineAsync();
            if (up.Wait(TimeSpan.FromSeconds(10)) && up.Result == "up" && CanEnter(holder))
                return holder;
            Stop(holder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No unshare on this machine.
            return null;
        }
    }

    /// <summary>Whether this process may enter the namespace it made (making one needs fewer rights than entering it).</summary>
    private static bool CanEnter(Process holder)
    {
        var info = new ProcessStartInfo("nsenter") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { $"--net=/proc/{holder.Id.ToString(CultureInfo.InvariantCulture)}/ns/net", "--", "true" })
            info.ArgumentList.Add(argument);
        try
        {
            using var probe = Process.Start(info)!;
            if (!probe.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                probe.Kill();
                return false;
            }
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Stop(Process holder)
    {
        if (!holder.HasExited)
        {
            holder.Kill();
            holder.WaitForExit(5000);
        }
        holder.Dispose();
    }

    public void Dispose()
    {
        if (_holder is not null)
            Stop(_holder);
        _clientPort?.Dispose();
    }
}
