using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>What the cube world shows over the blocks: the help line, the way back to the menu, the crosshair and the aim's outline.</summary>
public static partial class CubeWorldScene
{
    public static readonly Color CrosshairColor = new(250, 250, 250, 235);

    private static void BuildHud(Scene scene)
    {
        var hud = UiFactory.Canvas(scene, "Hud");
        UiFactory.HintLine(hud.Transform, "Hold the right button to fly: W S A D, Q up, Z down, mouse to turn. Click builds, Shift+click removes. Host: Esc ends the game.", 1090);
        // No hotkey: Escape on a client leaves nothing, and on the host it already ends the game.
        var menu = UiFactory.Button(name: "MenuButton", parent: hud.Transform, placement: ScreenLayout.MenuButton, caption: "Menu", fontSize: 24);
        menu.OnClick.AddListener(() => CubeBrakkGame.Instance?.LeaveToStartMenu());
        BuildCrosshair(hud.Transform);
        new SceneObject("AimOutline", scene).AddComponent<CubeAimOutline>();
    }

    /// <summary>A small plus in the middle of the view, where a click aims while the pointer is locked for flying.</summary>
    private static void BuildCrosshair(Transform hud)
    {
        var crosshair = UiFactory.Place("Crosshair", hud, UiFactory.Center, Vector2.Zero, new Vector2(26, 26));
        foreach (var (name, size) in new[] { ("Across", new Vector2(26, 4)), ("Down", new Vector2(4, 26)) })
        {
            var bar = UiFactory.Panel(name, crosshair.Transform, UiFactory.Center, Vector2.Zero, size, CrosshairColor).GetComponent<Panel>()!;
            bar.Border = new Color(20, 22, 30, 220);
            // The crosshair sits exactly where a flying click aims; it must not take that click.
            bar.BlocksPointer = false;
        }
        crosshair.AddComponent<FlyingCrosshair>();
    }
}
