using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Desktop;

/// <summary>
/// A measuring mode, reached only from the command line (<c>--late-join COUNT</c>): the cube world as a player who
/// joins late finds it, handed a map of COUNT cubes the moment the scene starts, as the host's map call would. It
/// prints how long the world took to stand, the longest frame meanwhile and the memory it takes, then quits.
/// </summary>
internal sealed class LateJoinMeasurement
{
    public const string Switch = "--late-join";

    /// <summary>Layers of the received world, below the floor: the start view looks down over its top.</summary>
    private const int Layers = 16;

    private LateJoinMeasurement(int cubeCount) => CubeCount = cubeCount;

    public int CubeCount { get; }

    public static LateJoinMeasurement? FromArguments(IReadOnlyList<string> args)
    {
        var at = -1;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Switch)
                at = i;
        }
        if (at < 0)
            return null;
        if (at + 1 >= args.Count || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            throw new ArgumentException($"{Switch} needs a positive cube count.");
        return new LateJoinMeasurement(count);
    }

    public IReadOnlyList<SceneDefinition> BuildList => [new SceneDefinition("CubeWorld", scene =>
    {
        CubeWorldScene.Build(scene);
        new SceneObject("LateJoinProbe", scene).AddComponent<Probe>(p => p.CubeCount = CubeCount);
    })];

    /// <summary>
    /// A square slab of <see cref="Layers"/> layers under the floor, centred on the origin and well inside the extent
    /// cubes may stand in, whose box reaches up to the origin as a host's box does.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max, List<Vector3> Cubes) World(int count)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(count / (float)Layers));
        var corner = new Vector3(-side / 2, -Layers, -side / 2);
        var cubes = new List<Vector3>(count);
        for (var y = 0; y < Layers && cubes.Count < count; y++)
        {
            for (var z = 0; z < side && cubes.Count < count; z++)
            {
                for (var x = 0; x < side && cubes.Count < count; x++)
                    cubes.Add(corner + new Vector3(x, Layers - 1 - y, z));
            }
        }
        var min = Vector3.Min(corner, Vector3.Zero);
        var max = Vector3.Max(corner + new Vector3(side - 1, Layers - 1, side - 1), Vector3.Zero);
        return (min, max, cubes);
    }

    private sealed class Probe : Component
    {
        private readonly Stopwatch _clock = new();
        private readonly List<double> _frameSeconds = [];
        private int _frames;
        private long _heapBefore;
        private bool _stood;
        private (Vector3 Min, Vector3 Max, byte[] Data)? _map;
        private int _standingFrames;
        private bool _stoodFrameSkipped;
        private double _standingWork;
        private double _stoodAfter;
        private int _madeInFrame = -1;

        public int CubeCount { get; set; }

        private double Percentile(double share)
        {
            var sorted = _frameSeconds.Order().ToList();
            return sorted.Count == 0 ? 0 : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(share * sorted.Count) - 1)];
        }

        protected override void Start()
        {
            EngineRuntime.Current.ShowFrameStats = true;
            var (min, max, cubes) = World(CubeCount);
            var map = CubeMap.Write(min, max, cubes);
            var game = CubeBrakkGame.Instance!;
            if (cubes.Exists(c => !game.buildExtent.Contains(c)) || cubes.Count > CubeBrakkGame.MaxCubes)
                throw new InvalidOperationException($"A world of {cubes.Count} cubes is more than the host allows.");
            _map = (min, max, map);
            _madeInFrame = Time.FrameCount;
            _heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Late join: a map of {map.Length} bytes for {cubes.Count} cubes in a box of {max - min + Vector3.One}"));
        }

        /// <summary>The map arrives in a frame of its own, after the frame that made it, so only the joiner's work is timed.</summary>
        private void Receive()
        {
            var (min, max, map) = _map!.Value;
            _map = null;
            _clock.Start();
            CubeBrakkGame.Instance!.DeserializeMap(min, max, map);
        }

        protected override void Update()
        {
            if (_map is not null)
            {
                // The first frame runs this start-up too, which made the map: the joiner's work begins a frame later.
                if (Time.FrameCount != _madeInFrame)
                    Receive();
                return;
            }
            if (_stood)
            {
                // The world stays on screen a moment, for a look at it and for what a frame of it costs once built.
                // The first frame read here is the one that stood, with the collection forced for the heap's size.
                if (_stoodFrameSkipped)
                {
                    _standingFrames++;
                    _standingWork += EngineRuntime.Current.Clock.LastFrameSeconds;
                }
                _stoodFrameSkipped = true;
                if (_clock.Elapsed.TotalSeconds < _stoodAfter + 2.0 || _standingFrames == 0)
                    return;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Late join: once standing, frame work {_standingWork / _standingFrames * 1000.0:0.0} ms average over {_standingFrames} frames"));
                Application.Quit();
                return;
            }
            _frames++;
            // A player aims at the world every frame, so the ray casts' index takes in the new cubes as they come.
            if (Camera.Main is { } camera)
                Physics.Raycast(camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f)), out _, 100f);
            // The frame that read the map is counted too: its work is read here, one frame later.
            _frameSeconds.Add(EngineRuntime.Current.Clock.LastFrameSeconds);
            // Standing means built and drawn: the renderer takes in the last cubes a few frames after they are placed.
            if (CubeBrakkGame.Instance!.MapProgress is not null || EngineRuntime.Current.Renderer is RaylibRenderer { PendingGridChunks: > 0 })
                return;
            _stood = true;
            _stoodAfter = _clock.Elapsed.TotalSeconds;
            Console.WriteLine("Late join: frame work, in order (ms): " + string.Join(' ', _frameSeconds.Select(s => (s * 1000.0).ToString("0", CultureInfo.InvariantCulture))));
            var heap = GC.GetTotalMemory(forceFullCollection: true) - _heapBefore;
            using var process = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Late join: {CubeBrakkGame.Instance.CubeCount} cubes stand after {_stoodAfter:0.00} s over {_frames} frames, frame work median {Percentile(0.5) * 1000.0:0.0} ms, 95th percentile {Percentile(0.95) * 1000.0:0.0} ms, longest {Percentile(1) * 1000.0:0.0} ms, managed heap +{heap / 1048576.0:0} MB ({heap / (double)CubeCount:0} bytes a cube), peak working set {process.PeakWorkingSet64 / 1048576.0:0} MB"));
        }
    }
}
