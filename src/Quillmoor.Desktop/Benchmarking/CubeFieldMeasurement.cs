using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// A measuring mode, reached only from the command line (<c>--cube-field COUNT [--seconds S]</c>): a field of
/// unit cubes laid out like a built world, seen whole from above, with the frame rate printed at the end. With
/// <c>--scattered</c> the cubes stand apart on every other cell of a low block instead, so no face is shared and
/// every cube shows all its sides: the worst case for the faces drawn.
/// </summary>
internal sealed class CubeFieldMeasurement
{
    public const string Switch = "--cube-field";
    private const string SecondsSwitch = "--seconds";
    private const string ScatteredSwitch = "--scattered";

    /// <summary>Layers of a scattered field: low, so the view from above sees most of it.</summary>
    private const int ScatteredLayers = 4;
    private const float DefaultSeconds = 12f;

    private static readonly Color[] s_layerColors =
    [
        new(110, 96, 84), new(134, 130, 124), new(150, 120, 80), new(96, 140, 74), new(120, 160, 90), new(200, 200, 190),
    ];

    private CubeFieldMeasurement(int cubeCount, float seconds, bool scattered)
    {
        CubeCount = cubeCount;
        Seconds = seconds;
        Scattered = scattered;
    }

    public int CubeCount { get; }

    public float Seconds { get; }

    public bool Scattered { get; }

    /// <summary>The measurement the arguments ask for, or null when they ask for the game.</summary>
    public static CubeFieldMeasurement? FromArguments(IReadOnlyList<string> args)
    {
        var at = IndexOf(args, Switch);
        if (at < 0)
            return null;
        if (at + 1 >= args.Count || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            throw new ArgumentException($"{Switch} needs a positive cube count.");
        var seconds = DefaultSeconds;
        var secondsAt = IndexOf(args, SecondsSwitch);
        if (secondsAt >= 0 && (secondsAt + 1 >= args.Count
            || !float.TryParse(args[secondsAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0)))
            throw new ArgumentException($"{SecondsSwitch} needs a positive number of seconds.");
        return new CubeFieldMeasurement(count, seconds, IndexOf(args, ScatteredSwitch) >= 0);
    }

    public IReadOnlyList<SceneDefinition> BuildList => [new SceneDefinition("CubeField", _ => Build())];

    private static int IndexOf(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == name)
                return i;
        }
        return -1;
    }

    private void Build()
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<DirectionalLight>(l => l.Ambient = 0.4f);
        sun.Transform.Rotation = MathUtil.Euler(55, 35, 0);

        var side = Scattered ? 2 * (int)MathF.Ceiling(MathF.Sqrt(CubeCount / (float)ScatteredLayers)) : SideFor(CubeCount);
        var edited = Scattered ? ScatterCubes(side) : PlaceCubes(side);

        // Far enough back and high enough that the whole square is in view.
        var centre = new Vector3(side / 2f, 0, side / 2f);
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.Background = new Color(120, 160, 200);
            c.FarClip = side * 4f;
        });
        camera.Transform.Position = centre + new Vector3(-0.35f * side, 0.75f * side, -0.35f * side);
        camera.Transform.LookAt(centre);

        var probe = new SceneObject("FrameRateProbe");
        probe.AddComponent<FrameRateProbe>(p =>
        {
            p.Seconds = Seconds;
            p.CubeCount = CubeCount;
            p.Edited = edited;
            p.Layout = Scattered ? "scattered" : "solid";
        });
    }

    /// <summary>Rolling hills of one to seven cubes per column, about four on average.</summary>
    private static int HeightAt(int x, int z) =>
        4 + (int)MathF.Round(2.5f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.5f * MathF.Sin((x + z) * 0.5f));

    private static int SideFor(int count)
    {
        var side = Math.Max(1, (int)MathF.Sqrt(count / 4f));
        while (CapacityOf(side) < count)
            side++;
        return side;
    }

    private static long CapacityOf(int side)
    {
        long total = 0;
        for (var x = 0; x < side; x++)
        {
            for (var z = 0; z < side; z++)
                total += Math.Max(1, HeightAt(x, z));
        }
        return total;
    }

    /// <summary>
    /// Layer by layer from the ground up, so the count is met exactly and the top layer is partial. Returns the
    /// top cubes of the four columns around the chunk corner at (16, 16), which the probe takes out and puts back
    /// while it measures, as players do at a click.
    /// </summary>
    private List<SceneObject> PlaceCubes(int side)
    {
        var tops = new Dictionary<(int X, int Z), SceneObject>();
        var placed = 0;
        for (var y = 0; placed < CubeCount; y++)
        {
            var color = s_layerColors[Math.Min(y, s_layerColors.Length - 1)];
            for (var x = 0; x < side && placed < CubeCount; x++)
            {
                for (var z = 0; z < side && placed < CubeCount; z++)
                {
                    if (y >= Math.Max(1, HeightAt(x, z)))
                        continue;
                    var cube = NewCube(new Vector3(x, y, z), color);
                    if (x is 15 or 16 && z is 15 or 16)
                        tops[(x, z)] = cube;
                    placed++;
                }
            }
        }
        return [.. tops.Values];
    }

    /// <summary>
    /// Every other cell along x, y and z, layer by layer, so no two cubes touch. Returns the cubes of the four cells
    /// around (16, 16) on the ground, which the probe takes out and puts back.
    /// </summary>
    private List<SceneObject> ScatterCubes(int side)
    {
        var edited = new List<SceneObject>();
        var placed = 0;
        for (var y = 0; placed < CubeCount; y += 2)
        {
            var color = s_layerColors[Math.Min(y / 2, s_layerColors.Length - 1)];
            for (var x = 0; x < side && placed < CubeCount; x += 2)
            {
                for (var z = 0; z < side && placed < CubeCount; z += 2)
                {
                    var cube = NewCube(new Vector3(x, y, z), color);
                    if (y == 0 && x is 14 or 16 && z is 14 or 16)
                        edited.Add(cube);
                    placed++;
                }
            }
        }
        return edited;
    }

    public static SceneObject NewCube(Vector3 position, Color color)
    {
        var cube = new SceneObject("Cube");
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cube; m.Color = color; });
        cube.AddComponent<BoxCollider>();
        return cube;
    }
}
