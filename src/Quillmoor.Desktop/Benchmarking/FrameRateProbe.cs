using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// Counts the frames the program shows and how long each took to make, after a warm-up, then prints the
/// figures and quits. The work time is what a frame costs before the pacer waits for the display. Every
/// half second it takes the edited cubes out or puts them back, so the figures include single-cube edits.
/// </summary>
internal sealed class FrameRateProbe : Component
{
    private const double WarmUpSeconds = 2.0;
    private const int FramesPerEdit = 30;

    private readonly Stopwatch _clock = new();
    private int _frames;
    private double _workSeconds;
    private double _worstWorkSeconds;
    private bool _measuring;
    private List<(Vector3 Position, Engine.Color Color)>? _removed;

    public float Seconds { get; set; } = 12f;

    public int CubeCount { get; set; }

    public string Layout { get; set; } = "solid";

    public List<SceneObject> Edited { get; set; } = [];

    protected override void Start()
    {
        // The F3 overlay shows the same figures live, for screenshots.
        EngineRuntime.Current.ShowFrameStats = true;
        _clock.Start();
    }

    protected override void Update()
    {
        if (EngineRuntime.Current.Clock.FrameCount % FramesPerEdit == 0)
            ToggleEdited();
        var elapsed = _clock.Elapsed.TotalSeconds;
        if (!_measuring)
        {
            // The renderer takes in a large field over some frames: measuring starts once it is all drawn.
            if (elapsed < WarmUpSeconds || EngineRuntime.Current.Renderer is RaylibRenderer { PendingGridChunks: > 0 })
                return;
            _measuring = true;
            _clock.Restart();
            return;
        }
        // The work time read here belongs to the previous frame, which was measured whole.
        var work = EngineRuntime.Current.Clock.LastFrameSeconds;
        _frames++;
        _workSeconds += work;
        _worstWorkSeconds = Math.Max(_worstWorkSeconds, work);
        if (elapsed < Seconds)
            return;
        var fps = _frames / elapsed;
        var averageMs = _workSeconds / _frames * 1000.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cube field: {CubeCount} cubes {Layout}, {fps:0.0} fps over {elapsed:0.0} s, frame work {averageMs:0.00} ms average, {_worstWorkSeconds * 1000.0:0.00} ms worst"));
        Application.Quit();
    }

    private void ToggleEdited()
    {
        if (_removed is null)
        {
            _removed = [];
            foreach (var cube in Edited)
            {
                _removed.Add((cube.Transform.Position, cube.GetComponent<MeshRenderer>()!.Color));
                SceneObject.Destroy(cube);
            }
            return;
        }
        Edited.Clear();
        foreach (var (position, color) in _removed)
            Edited.Add(CubeFieldMeasurement.NewCube(position, color));
        _removed = null;
    }
}
