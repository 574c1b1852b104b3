using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The cube map of the largest box it allows, 256 x 256 x 256 cells with every other cell on average taken: writing it
/// from the cube positions and reading the positions back, against filling and scanning a plain bit array of the same
/// size. The map should cost about what the bare bit array does, and allocate only the blob it writes.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CubeMapBenchmarks
{
    private const int Side = 256;
    private const int Cells = Side * Side * Side;
    private static readonly Vector3 s_min = new(-128f, 0f, -128f);
    private static readonly Vector3 s_max = s_min + new Vector3(Side - 1);

    private readonly List<Vector3> _cubes = [];
    private readonly List<Vector3> _read = new(Cells / 2 + Side * Side);
    private byte[] _map = [];
    private BitArray _bits = new(0);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var z = 0; z < Side; z++)
        {
            for (var y = 0; y < Side; y++)
            {
                for (var x = 0; x < Side; x++)
                {
                    if (random.Next(2) == 0)
                        _cubes.Add(s_min + new Vector3(x, y, z));
                }
            }
        }
        // Cubes are placed in no particular order, so the writer should not be handed them in bit order.
        var shuffled = _cubes.ToArray();
        random.Shuffle(shuffled);
        _cubes.Clear();
        _cubes.AddRange(shuffled);
        _map = CubeMap.Write(s_min, s_max, _cubes);
        _bits = new BitArray(_map);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public BitArray FillBitArray()
    {
        var bits = new BitArray(Cells);
        foreach (var cube in _cubes)
        {
            var offset = cube - s_min;
            bits[(int)offset.X + (Side * ((int)offset.Y + (Side * (int)offset.Z)))] = true;
        }
        return bits;
    }

    [Benchmark]
    [BenchmarkCategory("Write")]
    public byte[] Write() => CubeMap.Write(s_min, s_max, _cubes);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public int ScanBitArray()
    {
        _read.Clear();
        var k = 0;
        for (var z = 0; z < Side; z++)
        {
            for (var y = 0; y < Side; y++)
            {
                for (var x = 0; x < Side; x++, k++)
                {
                    if (_bits[k])
                        _read.Add(new Vector3(s_min.X + x, s_min.Y + y, s_min.Z + z));
                }
            }
        }
        return _read.Count;
    }

    [Benchmark]
    [BenchmarkCategory("Read")]
    public int Read()
    {
        _read.Clear();
        if (!CubeMap.TryRead(s_min, s_max, _map, _read, out var problem))
            throw new InvalidOperationException(problem);
        return _read.Count;
    }
}
