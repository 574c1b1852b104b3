using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The shared cube-building world: blocks to build on, the game's one shared object, and every player's flying camera.</summary>
public static partial class CubeWorldScene
{
    /// <summary>Half the floor's width in blocks: the floor runs from -FloorHalf to FloorHalf - 1 on x and z.</summary>
    public const int FloorHalf = 8;

    public static readonly Color Sky = new(150, 196, 236);
    public static readonly Color FloorColor = new(112, 116, 124);
    public static readonly Color PillarColor = new(176, 132, 88);

    /// <summary>The colours of the cube templates, in template order.</summary>
    public static readonly Color[] CubeColors = [new(214, 72, 64), new(70, 120, 220), new(88, 180, 96)];

    /// <summary>Where a player's camera starts: behind the floor's near edge, above it, looking down onto it.</summary>
    public static readonly Vector3 CameraStart = new(0, 5, -14);

    public static readonly Quaternion CameraStartRotation = MathUtil.Euler(18, 0, 0);

    /// <summary>The pillars laid into the scene to build on and remove: base cell and height in blocks.</summary>
    public static readonly (int X, int Z, int Height)[] Pillars = [(-5, -4, 3), (4, 2, 2), (0, 5, 4), (-3, 3, 1)];

    /// <summary>Where cubes may be placed: the box of the floor and the pillars, padded on every side.</summary>
    public static readonly CubeExtent BuildExtent = CubeExtent.Around(
        new Vector3(-FloorHalf, 0, -FloorHalf), new Vector3(FloorHalf - 1, Pillars.Max(p => p.Height), FloorHalf - 1));

    /// <summary>The world's shared objects: known before hello, made from the same templates on every peer.</summary>
    public static NetworkLevel Network { get; } = new(
        [CubeBrakkGame.NetworkContract, NetCam.NetworkContract],
        manager => manager.RegisterTemplates(NetCam.NetworkContract, CameraTemplate()));

    /// <summary>A flying camera with a small body that the other players see; the body has no collider, so no click stops at it.</summary>
    public static ObjectTemplate CameraTemplate() => new("NetworkCamera", camera =>
    {
        // Every player starts at the same place; the field carries it on from there.
        camera.Transform.Position = CameraStart;
        camera.Transform.Rotation = CameraStartRotation;
        camera.AddComponent<Camera>(c => c.Background = Sky);
        var body = new SceneObject("Body");
        body.Transform.SetParent(camera.Transform, worldPositionStays: false);
        body.Transform.LocalScale = new Vector3(0.6f, 0.45f, 0.6f);
        body.AddComponent<MeshRenderer>(m => m.Color = new Color(240, 210, 70));
        var lens = new SceneObject("Lens");
        lens.Transform.SetParent(body.Transform, worldPositionStays: false);
        lens.Transform.LocalPosition = new Vector3(0, 0, 0.55f);
        lens.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.2f);
        lens.AddComponent<MeshRenderer>(m => m.Color = new Color(30, 30, 40));
        // A cone out of the lens, tip first, so the way a player looks shows from any side.
        var nose = new SceneObject("Nose");
        nose.Transform.SetParent(body.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.85f);
        nose.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        nose.Transform.LocalScale = new Vector3(0.4f, 0.6f, 0.4f);
        nose.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Cone;
            m.Color = new Color(40, 44, 60);
        });
        camera.AddComponent<NetCam>(n => n.body = body);
        camera.AddComponent<PlayerNameLabel>(l =>
        {
            l.heightAboveOrigin = 0.45f;
            l.shownToOwner = false;
        });
    });

    /// <summary>A cube a player places: clickable, removable, one unit on the grid.</summary>
    public static ObjectTemplate CubeTemplate(Color color) => new("Cube", cube =>
    {
        // Set after adding rather than through a settings callback, which would be one more allocation per cube.
        cube.AddComponent<MeshRenderer>().Color = color;
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<Primitive>();
    });

    public static void Build(Scene scene)
    {
        // Shows the world until this player's own flying camera arrives and takes the view.
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camera.Transform.Position = CameraStart;
        camera.Transform.Rotation = CameraStartRotation;
        camera.AddComponent<Camera>(c => c.Background = Sky);

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>(l => l.Ambient = 0.45f);

        // Blocks stand on the unit grid through the origin, unrotated, so every cube built against them does too.
        for (var x = -FloorHalf; x < FloorHalf; x++)
        {
            for (var z = -FloorHalf; z < FloorHalf; z++)
                Block(scene, $"Floor{x},{z}", new Vector3(x, 0, z), FloorColor, readOnly: true);
        }
        foreach (var (x, z, height) in Pillars)
        {
            for (var y = 1; y <= height; y++)
                Block(scene, $"Pillar{x},{y},{z}", new Vector3(x, y, z), PillarColor, readOnly: false);
        }

        new SceneObject("CubeBrakkGame", scene).AddComponent<CubeBrakkGame>(g =>
        {
            g.ScenePlacement = 0;
            g.primitives = [.. CubeColors.Select(CubeTemplate)];
            g.primitiveColors = [.. CubeColors];
            g.buildExtent = BuildExtent;
        });

        BuildHud(scene);
    }

    private static void Block(Scene scene, string name, Vector3 position, Color color, bool readOnly)
    {
        var block = new SceneObject(name, scene);
        block.Transform.Position = position;
        block.AddComponent<MeshRenderer>(m => m.Color = color);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Primitive>(p => p.readOnly = readOnly);
    }
}
