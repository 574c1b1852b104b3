/*
 * Checks the world file format and its saving through WorldFile alone, with no server process. Two
 * tests encode a small box and map in memory and decode the bytes again, once expecting the same
 * world and once a refusal. The third runs a saving thread against a reading loop on one path in a
 * temporary folder, and decodes whatever each read finds.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quillmoor.Server.Tests.Support;
using Quillmoor.Server.World;

namespace Quillmoor.Server.Tests;

/// <summary>The world file: its header as documented, the map untouched behind it, and saves that readers never see half done.</summary>
public class WorldFileTests
{
    [Fact]
    public void The_header_holds_the_corners_and_the_map_follows_it_byte_for_byte()
    {
        // Cubes at (-1, 0, -2), (0, 1, -1) and (0, 3, 0) in the box (-1, 0, -2)..(0, 3, 0): the map is 01 08 80.
        byte[] map = [0x01, 0x08, 0x80];
        var file = WorldFile.Encode(new Vector3(-1, 0, -2), new Vector3(0, 3, 0), map);

        Assert.Equal("QUILLMAP"u8.ToArray(), file[..8]);
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)));
        // The corners are six floats from byte 12, minimum first: byte 20 is the minimum's Z, and
        // byte 28 the maximum's Y.
        Assert.Equal(-2f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(20)));
        Assert.Equal(3f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(28)));
        // The map's length in bytes: 2 x 4 x 3 cells make 24 bits, so 3.
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(36)));
        Assert.Equal(map, file[WorldFile.HeaderLength..]);

        var read = WorldFile.Decode(file, out var problem);
        Assert.Null(problem);
        Assert.Equal((new Vector3(-1, 0, -2), new Vector3(0, 3, 0)), (read!.Min, read.Max));
        Assert.Equal(map, read.Map);
    }

    [Fact]
    public void A_map_of_the_wrong_length_for_its_box_is_refused_though_its_checksum_matches()
    {
        // Box (0, 0, 0)..(2, 1, 0) has 6 cells: one byte, not two.
        var file = WorldFile.Encode(Vector3.Zero, new Vector3(2, 1, 0), [0x15, 0x00]);
        Assert.Null(WorldFile.Decode(file, out var problem));
        Assert.Contains("1 bytes", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reader_during_saves_always_finds_a_whole_world()
    {
        using var folder = new ServerFolder();
        var path = folder.File("world.qmw");
        // Big enough that writing one takes a while; each save a different world.
        var worlds = Enumerable.Range(0, 2).Select(i => WorldFile.Encode(Vector3.Zero, new Vector3(127, 127, 127 - i),
            [.. Enumerable.Repeat((byte)(0x11 << i), 128 * 128 * (128 - i) / 8)])).ToArray();
        // Saved before the thread starts, so that the first read finds a file.
        WorldFile.SaveAtomically(path, worlds[0]);

        using var stop = new CancellationTokenSource();
        var saves = 0;
        var writer = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
                WorldFile.SaveAtomically(path, worlds[Interlocked.Increment(ref saves) % 2]);
        });
        writer.Start();
        var reads = 0;
        var end = DateTime.UtcNow.AddSeconds(2);
        // Runs for two seconds and for 20 saves, whichever takes longer, so a slow disk still
        // gives the reads saves to meet.
        while (DateTime.UtcNow < end || Volatile.Read(ref saves) < 20)
        {
            var bytes = File.ReadAllBytes(path);
            // Stops the writer before the assertion below can throw; its foreground thread would
            // otherwise go on saving and keep the process alive.
            if (WorldFile.Decode(bytes, out _) is null)
                stop.Cancel();
            Assert.True(WorldFile.Decode(bytes, out var problem) is not null, $"read {reads} after {saves} saves: {problem}");
            reads++;
        }
        stop.Cancel();
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)), "the saving loop did not stop");
        // Counted only after the join, since a save under way could still have a second file
        // there.
        Assert.Single(Directory.GetFiles(folder.Path));
    }
}
