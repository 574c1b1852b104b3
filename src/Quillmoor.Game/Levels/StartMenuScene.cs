/*
 * Fills a scene with the start menu: a camera and light, a small still life of hero and rat, and a
 * canvas of buttons over it. Build does all the work in one pass and keeps no state; afterwards
 * the scene runs on the listeners it attached. Each button that opens a scene carries its own
 * LoadSceneOnClick, and its listener hands that component a BuildList entry. Quit calls an
 * ExitApplication component instead.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Scene 0: the title and the buttons that lead into the game.</summary>
public static class StartMenuScene
{
    /// <summary>
    /// Only adds objects and clears nothing, so a second call on the same scene would give it two
    /// cameras and two menus.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(34, 52, 74));
        camera.Transform.Position = new Vector3(0, 1.9f, -5.5f);
        // The 4 degree downward tilt lowers the view by about 0.5 over the 7 units to the figures,
        // so it meets them at a height near 1.4.
        camera.Transform.Rotation = MathUtil.Euler(4, 0, 0);
        var sun = new SceneObject("Sun", scene);
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        // A rat and the hero face each other on a patch of moor behind the title.
        LevelDressing.Ground(scene, new Vector3(0, 0, 0), new Vector3(14, 1, 10), new Color(92, 128, 70));
        var hero = new SceneObject("MenuHero", scene);
        hero.Transform.Position = new Vector3(2.3f, 1, 1.5f);
        // At yaw 0 a figure faces +z. Yaw -110 turns the hero to -x and 20 degrees on towards the
        // camera; the rat's +110 mirrors it.
        hero.Transform.Rotation = MathUtil.Euler(0, -110, 0);
        // BuildModel adds the figure, its animation and its shadow, but not the agent or
        // PlayerBehaviour that Offline() adds, so this hero can't be steered.
        CharacterTemplates.BuildModel(hero, CharacterTemplates.OfflineColor);
        var rat = new SceneObject("MenuRat", scene);
        rat.Transform.Position = new Vector3(-2.3f, 1, 1.5f);
        rat.Transform.Rotation = MathUtil.Euler(0, 110, 0);
        RatTemplate.BuildModel(rat);

        var canvas = UiFactory.Canvas(scene, "Canvas");
        UiFactory.Label(name: "Title", parent: canvas.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 60), size: new Vector2(900, 110),
            text: "Quillmoor", fontSize: 96);
        // Starts where the title's box ends: 60 + 110 = 170.
        UiFactory.Label(name: "Subtitle", parent: canvas.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 170), size: new Vector2(900, 40),
            text: "Spanish words are your sword: answer the rats of the moor", fontSize: 26);

        // The buttons are children of this object, so moving StartButtons moves them together.
        var buttons = UiFactory.Place(name: "Buttons", parent: canvas.Transform, placement: ScreenLayout.StartButtons);
        var play = UiFactory.Button(name: "Play", parent: buttons.Transform, placement: ScreenLayout.PlayButton, caption: "Play", fontSize: 30, KeyCode.Return, KeyCode.KeypadEnter);
        var loader = play.SceneObject.AddComponent<LoadSceneOnClick>();
        play.OnClick.AddListener(() => loader.LoadScene(BuildList.OfflineLevel));

        var multiplayer = UiFactory.Button(name: "Multiplayer", parent: buttons.Transform, placement: ScreenLayout.MultiplayerButton, caption: "Multiplayer", fontSize: 30);
        var multiplayerLoader = multiplayer.SceneObject.AddComponent<LoadSceneOnClick>();
        multiplayer.OnClick.AddListener(() => multiplayerLoader.LoadScene(BuildList.MultiplayerMenu));

        // The two demonstrations of the networking layer, each behind its own multiplayer menu.
        var cubes = UiFactory.Button(name: "CubeWorld", parent: buttons.Transform, placement: ScreenLayout.CubeWorldButton, caption: "Cube world", fontSize: 22);
        var cubesLoader = cubes.SceneObject.AddComponent<LoadSceneOnClick>();
        cubes.OnClick.AddListener(() => cubesLoader.LoadScene(BuildList.CubeWorldMenu));
        var proximity = UiFactory.Button(name: "Proximity", parent: buttons.Transform, placement: ScreenLayout.ProximityButton, caption: "Proximity", fontSize: 22);
        var proximityLoader = proximity.SceneObject.AddComponent<LoadSceneOnClick>();
        proximity.OnClick.AddListener(() => proximityLoader.LoadScene(BuildList.ProximityMenu));

        var quit = UiFactory.Button(name: "Quit", parent: buttons.Transform, placement: ScreenLayout.QuitButton, caption: "Quit", fontSize: 30, KeyCode.Escape);
        var exit = quit.SceneObject.AddComponent<ExitApplication>();
        quit.OnClick.AddListener(exit.exit);
    }
}
