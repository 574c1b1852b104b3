/*
 * Each test starts the server with something it must refuse, or with the help option, and checks
 * the exit code together with what was printed. Code 2 stands for bad options, 1 for a start that
 * failed on a port or world file, and 0 for help. Output is examined only after the process has
 * exited. The damaged world files are made in memory by DamagedWorlds and written to a fresh
 * folder for each case.
 */
using System.Net;
using System.Net.Sockets;
using Quillmoor.Server.Tests.Support;
using Quillmoor.Server.World;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Server.Tests;

/// <summary>What the server refuses at start: bad options, a port it cannot have, a world file that is not whole.</summary>
public class ServerStartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The second value is the option that the first error line must name. It can be one that was
    /// not given: a port alone is refused for its missing scene. The cases also cover an option
    /// without its value, an unknown option, and a world file given for the moor.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "1" }, "--scene")]
    [InlineData(new[] { "--scene", "castle" }, "--scene")]
    [InlineData(new[] { "--scene", "moor", "--transport", "carrier-pigeon" }, "--transport")]
    [InlineData(new[] { "--scene", "moor", "--port", "70000" }, "--port")]
    [InlineData(new[] { "--scene", "moor", "--max-players", "0" }, "--max-players")]
    [InlineData(new[] { "--scene", "moor", "--bind", "here" }, "--bind")]
    [InlineData(new[] { "--scene", "moor", "--max-per-address", "65" }, "--max-per-address")]
    [InlineData(new[] { "--scene", "moor", "--listing-server", "host:0" }, "--listing-server")]
    [InlineData(new[] { "--scene", "moor", "--world", "w.qmw" }, "--world")]
    [InlineData(new[] { "--scene", "moor", "--colour", "red" }, "--colour")]
    [InlineData(new[] { "--scene" }, "--scene")]
    public void A_bad_option_is_named_with_the_list_and_exit_code_2(string[] args, string named)
    {
        using var folder = new ServerFolder();
        using var server = new ServerProcess(folder.Path, args);
        Assert.Equal(2, server.WaitForExit(Patience));
        var first = server.Errors.Split('\n')[0];
        Assert.Contains(named, first, StringComparison.Ordinal);
        // No case passes this option, so finding it shows that the list of options was printed
        // too.
        Assert.Contains("--metrics-port", server.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        using var folder = new ServerFolder();
        using var server = new ServerProcess(folder.Path, "--help");
        Assert.Equal(0, server.WaitForExit(Patience));
        // Help goes to standard output, while the refusals above go to standard error.
        Assert.Contains("--listing-server", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_taken_is_one_clear_line_and_exit_code_1()
    {
        using var folder = new ServerFolder();
        // Port 0 lets the system choose a free port, and the socket holds it until the test ends,
        // so the server is certain to find it taken.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var server = new ServerProcess(folder.Path, ServerProcess.Arguments("moor", port));
        Assert.Equal(1, server.WaitForExit(Patience));
        Assert.Contains($"Cannot listen on 127.0.0.1:{port} over UDP", server.Errors, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[]> DamagedWorlds()
    {
        // A valid file, from which the truncated and flipped cases are derived. The flip works on
        // a clone so that it does not reach the truncated case.
        var whole = WorldFile.Encode(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2, 1, 0), [0x15]);
        var flipped = (byte[])whole.Clone();
        flipped[^1] ^= 0x02;
        // The first corner's x of 3 lies beyond the second's 0. The file comes from the real
        // encoder, so it is the box that must be refused, not a broken encoding.
        var badBox = WorldFile.Encode(new System.Numerics.Vector3(3, 0, 0), System.Numerics.Vector3.Zero, [0x00]);
        return new()
        {
            { "truncated", whole[..^1] },
            { "a bit flipped", flipped },
            { "not a world", "just some text, not a world\n"u8.ToArray() },
            { "empty", [] },
            { "a box upside down", badBox },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedWorlds))]
    public void A_damaged_world_file_is_refused_named_and_left_untouched(string damage, byte[] contents)
    {
        using var folder = new ServerFolder();
        var world = folder.File("world.qmw");
        File.WriteAllBytes(world, contents);
        using var server = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", GamePorts.FreePort(), "--world", world));
        Assert.Equal(1, server.WaitForExit(Patience));
        var lines = server.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line, holding the full path, so an added stack trace would fail the test.
        // The damage label only tells the cases apart in the failure message.
        Assert.True(lines.Length == 1 && lines[0].Contains(world, StringComparison.Ordinal), $"{damage}: {server.Errors}");
        Assert.Equal(contents, File.ReadAllBytes(world));
        // The world file must still be the only file at the top of the folder: no backup or
        // temporary copy beside it.
        Assert.Single(Directory.GetFiles(folder.Path));
    }
}
