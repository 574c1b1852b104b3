/*
 * Finds and runs external command-line programs for the test support classes. Find looks through
 * PATH, Require turns a missing program into an exception, and Run starts the program against a
 * given X display and waits for it. Failures reach callers as InvalidOperationException or
 * TimeoutException, which polling callers catch to try again.
 */
using System.Diagnostics;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>The command-line tools the end-to-end tests drive: Xvfb, xdotool and ImageMagick's import.</summary>
public static class Tools
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The first folder in PATH order wins; an unset PATH gives null.
    /// </summary>
    public static string? Find(string command)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, command);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public static string Require(string command) =>
        Find(command) ?? throw new InvalidOperationException($"{command} is not installed; .ci/run installs it with apt-get.");

    /// <summary>Runs a tool to completion within <paramref name="timeout"/> and returns its standard output.</summary>
    public static byte[] Run(string command, string display, TimeSpan timeout, params string[] arguments)
    {
        var info = new ProcessStartInfo(Require(command))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        using var output = new MemoryStream();
        // Both pipes are drained while the tool runs, because a tool that fills an unread pipe
        // blocks and would never exit.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command} {string.Join(' ', arguments)} did not finish within {timeout.TotalSeconds} s.");
        }
        // The process can exit before its last bytes are copied, so the copy is awaited before
        // output is read.
        copy.Wait(timeout);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
        return output.ToArray();
    }
}
