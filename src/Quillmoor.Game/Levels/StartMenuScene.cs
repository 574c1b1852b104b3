using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Scene 0: the title and the buttons that lead into the game.</summary>
public static class StartMenuScene
{
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(34, 52, 74));
        camera.Transform.Position = new Vector3(0, 1.9f, -5.5f);
        camera.Transform.Rotation = MathUtil.Euler(4, 0, 0);
        var sun = new SceneObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        // A rat and the hero face each other on a patch of moor behind the title.
        LevelDressing.Ground(new Vector3(0, 0, 0), new Vector3(14, 1, 10), new Color(92, 128, 70));
        var hero = new SceneObject("MenuHero");
        hero.Transform.Position = new Vector3(2.3f, 1, 1.5f);
        hero.Transform.Rotation = MathUtil.Euler(0, -110, 0);
        CharacterTemplates.BuildModel(hero, CharacterTemplates.OfflineColor);
        var rat = new SceneObject("MenuRat");
        rat.Transform.Position = new Vector3(-2.3f, 1, 1.5f);
        rat.Transform.Rotation = MathUtil.Euler(0, 110, 0);
        RatTemplate.BuildModel(rat);

        var canvas = UiFactory.Place("Canvas", null, UiFactory.Center, Vector2.Zero, new Vector2(1280, 720));
        UiFactory.Label("Title", canvas.Transform, UiFactory.TopCenter, new Vector2(0, 60), new Vector2(900, 110), "Quillmoor", 96);
        UiFactory.Label("Subtitle", canvas.Transform, UiFactory.TopCenter, new Vector2(0, 170), new Vector2(900, 40), "Spanish words are your sword: answer the rats of the moor", 26);

        var buttons = UiFactory.Place("Buttons", canvas.Transform, UiFactory.BottomCenter, new Vector2(0, -40), new Vector2(700, 236));
        var play = UiFactory.Button("Play", buttons.Transform, UiFactory.TopCenter, new Vector2(0, 0), new Vector2(320, 64), "Play", 30, KeyCode.Return, KeyCode.KeypadEnter);
        var loader = play.SceneObject.AddComponent<LoadSceneOnClick>();
        play.OnClick.AddListener(() => loader.LoadScene(BuildList.OfflineLevel));

        var multiplayer = UiFactory.Button("Multiplayer", buttons.Transform, UiFactory.TopCenter, new Vector2(0, 86), new Vector2(320, 64), "Multiplayer", 30);
        var multiplayerLoader = multiplayer.SceneObject.AddComponent<LoadSceneOnClick>();
        multiplayer.OnClick.AddListener(() => multiplayerLoader.LoadScene(BuildList.MultiplayerMenu));

        // The two demonstrations of the networking layer, each behind its own multiplayer menu.
        var cubes = UiFactory.Button("CubeWorld", buttons.Transform, UiFactory.TopLeft, new Vector2(0, 86), new Vector2(170, 64), "Cube world", 22);
        var cubesLoader = cubes.SceneObject.AddComponent<LoadSceneOnClick>();
        cubes.OnClick.AddListener(() => cubesLoader.LoadScene(BuildList.CubeWorldMenu));
        var proximity = UiFactory.Button("Proximity", buttons.Transform, UiFactory.TopRight, new Vector2(0, 86), new Vector2(170, 64), "Proximity", 22);
        var proximityLoader = proximity.SceneObject.AddComponent<LoadSceneOnClick>();
        proximity.OnClick.AddListener(() => proximityLoader.LoadScene(BuildList.ProximityMenu));

        var quit = UiFactory.Button("Quit", buttons.Transform, UiFactory.BottomCenter, new Vector2(0, 0), new Vector2(320, 64), "Quit", 30, KeyCode.Escape);
        var exit = quit.SceneObject.AddComponent<ExitApplication>();
        quit.OnClick.AddListener(exit.exit);
    }
}
