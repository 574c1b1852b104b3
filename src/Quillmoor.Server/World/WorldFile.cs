using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Server.World;

/// <summary>
/// A cube world on disk: a small header, then the map exactly as the cube world hands it to a joining player (one
/// bit per cell of the box, see <see cref="CubeMap"/>). The header, little-endian, 72 bytes:
/// <list type="bullet">
/// <item>0: the eight ASCII bytes "QUILLMAP";</item>
/// <item>8: the format version, a 32-bit unsigned integer, 1;</item>
/// <item>12: the box's low corner, three 32-bit floats x, y, z;</item>
/// <item>24: the box's high corner, three 32-bit floats x, y, z;</item>
/// <item>36: the map's length in bytes, a 32-bit signed integer;</item>
/// <item>40: the SHA-256 of the map, 32 bytes;</item>
/// </list>
/// and at 72 the map itself, to the end of the file.
/// </summary>
public static class WorldFile
{
    public const int Version = 1;
    public const int HeaderLength = 72;

    private static readonly byte[] s_magic = Encoding.ASCII.GetBytes("QUILLMAP");

    /// <summary>A world read back: the box and its map, checked against each other.</summary>
    public sealed record Contents(Vector3 Min, Vector3 Max, byte[] Map);

    /// <summary>The whole file for a world.</summary>
    public static byte[] Encode(Vector3 min, Vector3 max, byte[] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var file = new byte[HeaderLength + map.Length];
        var span = file.AsSpan();
        s_magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], Version);
        WriteVector(span[12..], min);
        WriteVector(span[24..], max);
        BinaryPrimitives.WriteInt32LittleEndian(span[36..], map.Length);
        SHA256.HashData(map, span[40..72]);
        map.CopyTo(span[HeaderLength..]);
        return file;
    }

    /// <summary>Reads a whole file; says in <paramref name="problem"/> what is wrong when it is not a whole world.</summary>
    public static Contents? Decode(ReadOnlySpan<byte> file, out string? problem)
    {
        if (file.Length < HeaderLength || !file[..8].SequenceEqual(s_magic))
        {
            problem = "it is not a Quillmoor world file";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (version != Version)
        {
            problem = $"its format version is {version}, this server reads version {Version}";
            return null;
        }
        var min = ReadVector(file[12..]);
        var max = ReadVector(file[24..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[36..]);
        if (length < 0 || length != file.Length - HeaderLength)
        {
            problem = $"it is truncated or has extra bytes: the header names a map of {length} bytes, the file holds {file.Length - HeaderLength}";
            return null;
        }
        var map = file[HeaderLength..];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(map, hash);
        if (!hash.SequenceEqual(file[40..72]))
        {
            problem = "it is damaged: its map does not match the checksum in its header";
            return null;
        }
        if (CubeMap.CheckBounds(min, max) is { } badBox)
        {
            problem = $"its box is not a world's box: {badBox}";
            return null;
        }
        var positions = new List<Vector3>();
        if (!CubeMap.TryRead(min, max, map, positions, out var badMap))
        {
            problem = badMap;
            return null;
        }
        problem = null;
        return new Contents(min, max, map.ToArray());
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> whole or not at all: the new world goes to a temporary file beside
    /// it, flushed to the disk, then renamed over the old one, so a crash at any moment leaves one whole world there.
    /// </summary>
    public static void SaveAtomically(string path, byte[] contents)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover temporary file is never read as the world; the next save replaces it.
        }
        catch (UnauthorizedAccessException)
        {
            // Likewise.
        }
    }

    private static void WriteVector(Span<byte> to, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(to[8..], v.Z);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> from) => new(
        BinaryPrimitives.ReadSingleLittleEndian(from),
        BinaryPrimitives.ReadSingleLittleEndian(from[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(from[8..]));
}
