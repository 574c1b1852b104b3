using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Builds retained widgets for the levels: placement in 1280x720 reference pixels, anchored to the parent.</summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);

    public static readonly Color PanelColor = new(24, 28, 48, 230);
    public static readonly Color TextColor = new(245, 240, 225);
    public static readonly Color HintBacking = new(14, 16, 24, 190);

    /// <summary>
    /// A root of <paramref name="scene"/> that covers the whole window, whatever its shape: the widgets placed in it
    /// keep to the window's edges and corners.
    /// </summary>
    public static SceneObject Canvas(Scene scene, string name)
    {
        var canvas = new SceneObject(name, scene);
        canvas.AddComponent<UiRect>(r => r.Stretch = true);
        return canvas;
    }

    /// <summary>An object with a rectangle; anchor and pivot share the same point unless given apart.</summary>
    public static SceneObject Place(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // A child joins its parent's scene; only a parentless widget falls back to the scene of the moment.
        var sceneObject = parent is null ? new SceneObject(name) : new SceneObject(name, parent.SceneObject.Scene);
        sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        sceneObject.AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            r.Pivot = pivot ?? anchor;
            r.Position = position;
            r.Size = size;
        });
        return sceneObject;
    }

    public static SceneObject Place(string name, Transform parent, UiPlacement placement) =>
        Place(name, parent, placement.Anchor, placement.Position, placement.Size);

    public static SceneObject Panel(string name, Transform parent, UiPlacement placement, Color? background = null) =>
        Panel(name, parent, placement.Anchor, placement.Position, placement.Size, background);

    public static SceneObject Panel(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Color? background = null)
    {
        var panel = Place(name, parent, anchor, position, size);
        panel.AddComponent<Panel>(p =>
        {
            p.Background = background ?? PanelColor;
            p.Border = new Color(120, 130, 170, 200);
        });
        return panel;
    }

    public static TextLabel Label(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var label = Place(name, parent, anchor, position, size);
        return label.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? TextColor;
        });
    }

    public static Button Button(string name, Transform parent, UiPlacement placement, string caption, float fontSize, params KeyCode[] hotkeys) =>
        Button(name, parent, placement.Anchor, placement.Position, placement.Size, caption, fontSize, hotkeys);

    /// <summary>A button whose first child is its caption, so a lookup below the button finds the caption first.</summary>
    public static Button Button(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, float fontSize, params KeyCode[] hotkeys)
    {
        var buttonObject = Place(name, parent, anchor, position, size);
        var button = buttonObject.AddComponent<Button>(b => b.Hotkeys.AddRange(hotkeys));
        var captionObject = new SceneObject(name + " Caption", buttonObject.Scene);
        captionObject.Transform.SetParent(buttonObject.Transform, worldPositionStays: false);
        captionObject.AddComponent<UiRect>(r =>
        {
            r.Stretch = true;
            r.Padding = 10;
        });
        captionObject.AddComponent<TextLabel>(t =>
        {
            t.Text = caption;
            t.FontSize = fontSize;
            t.Color = TextColor;
        });
        return button;
    }

    /// <summary>
    /// A line of help at the bottom left on a dark backing of its own, so it reads over a light sky or a busy scene
    /// alike; the backing takes no presses, so the world behind stays clickable.
    /// </summary>
    public static TextLabel HintLine(Transform parent, string text, float width)
    {
        var backing = Panel(name: "Hint", parent: parent, anchor: BottomLeft, position: new Vector2(8, -8), size: new Vector2(width, 56), background: HintBacking);
        var panel = backing.GetComponent<Panel>()!;
        panel.Border = Color.Clear;
        panel.BlocksPointer = false;
        var label = Place(name: "Hint Text", parent: backing.Transform, anchor: TopLeft, position: Vector2.Zero, size: Vector2.Zero);
        var rect = label.GetComponent<UiRect>()!;
        rect.Stretch = true;
        rect.Padding = 6;
        return label.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = 18;
            t.Alignment = TextAlignment.Left;
            t.Color = TextColor;
        });
    }

    /// <summary>A small key hint in the button's top-left corner, added after the caption.</summary>
    public static void KeyBadge(Button button, string key)
    {
        Label(name: button.SceneObject.Name + " Key", parent: button.Transform, anchor: TopLeft, position: new Vector2(6, 4), size: new Vector2(28, 22),
            text: key, fontSize: 16, alignment: TextAlignment.Left, color: new Color(190, 200, 235));
    }
}
