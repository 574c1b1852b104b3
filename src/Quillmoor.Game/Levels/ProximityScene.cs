using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The proximity demonstration: every player moves its own object; a recolouring reaches only the players near it.</summary>
public static class ProximityScene
{
    /// <summary>The colour a player has until a call recolours it.</summary>
    public static readonly Color PlayerColor = new(225, 225, 230);

    /// <summary>The scene's shared objects: known before hello, made from the same templates on every peer.</summary>
    public static NetworkLevel Network { get; } = new(
        [ExampleProximityPlayer.NetworkContract],
        manager => manager.RegisterTemplates(ExampleProximityPlayer.NetworkContract, PlayerTemplate()));

    /// <summary>A ball one unit across: two players touch when they are just within the default distance.</summary>
    public static ObjectTemplate PlayerTemplate() => new("ProximityPlayer", player =>
    {
        player.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere;
            m.Color = PlayerColor;
        });
        player.AddComponent<ExampleProximityPlayer>();
        player.AddComponent<ProximityMarker>();
        player.AddComponent<PlayerNameLabel>(l => l.heightAboveOrigin = 0.75f);
    });

    public static void Build(Scene scene)
    {
        // From -z the camera looks along +z at the x-y plane the players move in: +x right, +y up.
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -14);
        camera.AddComponent<Camera>(c => c.Background = new Color(40, 40, 56));

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.Euler(30, 20, 0);
        sun.AddComponent<DirectionalLight>(l => l.Ambient = 0.45f);

        BuildBackdrop(scene);
        new SceneObject("ProximitySpawn", scene).AddComponent<ExampleProximitySpawn>();
        BuildHud(scene);
    }

    /// <summary>A wall behind the plane with a dot every two units, so movement and distances can be read.</summary>
    private static void BuildBackdrop(Scene scene)
    {
        var wall = new SceneObject("Backdrop", scene);
        wall.Transform.Position = new Vector3(0, 0, 1.2f);
        wall.Transform.LocalScale = new Vector3(40, 24, 0.2f);
        wall.AddComponent<MeshRenderer>(m => m.Color = new Color(58, 62, 84));
        for (var x = -12; x <= 12; x += 2)
        {
            for (var y = -8; y <= 8; y += 2)
            {
                var dot = new SceneObject($"Dot{x},{y}", scene);
                dot.Transform.Position = new Vector3(x, y, 1.05f);
                dot.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.05f);
                dot.AddComponent<MeshRenderer>(m => m.Color = x == 0 && y == 0 ? new Color(200, 200, 120) : new Color(100, 106, 136));
            }
        }
    }

    private static void BuildHud(Scene scene)
    {
        var hud = UiFactory.Canvas(scene, "Hud");
        UiFactory.Label(name: "Title", parent: hud.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 18), size: new Vector2(800, 50), text: "Proximity", fontSize: 36);
        var menu = UiFactory.Button(name: "MenuButton", parent: hud.Transform, placement: ScreenLayout.MenuButton, caption: "Menu", fontSize: 24, KeyCode.Escape);
        menu.OnClick.AddListener(GameSession.LeaveByMenu);
        UiFactory.HintLine(hud.Transform, "Arrows or W A S D move your ball. Space recolours it for the players within 1 unit. Esc: menu.", 800);
    }
}
