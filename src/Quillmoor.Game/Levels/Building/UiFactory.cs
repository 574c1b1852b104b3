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

    /// <summary>An object with a rectangle; anchor and pivot share the same point unless given apart.</summary>
    public static SceneObject Place(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var sceneObject = new SceneObject(name);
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

    /// <summary>A button whose first child is its caption, so a lookup below the button finds the caption first.</summary>
    public static Button Button(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, float fontSize, params KeyCode[] hotkeys)
    {
        var buttonObject = Place(name, parent, anchor, position, size);
        var button = buttonObject.AddComponent<Button>(b => b.Hotkeys.AddRange(hotkeys));
        var captionObject = new SceneObject(name + " Caption");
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

    /// <summary>A small key hint in the button's top-left corner, added after the caption.</summary>
    public static void KeyBadge(Button button, string key)
    {
        Label(button.SceneObject.Name + " Key", button.Transform, TopLeft, new Vector2(6, 4), new Vector2(28, 22), key, 16, TextAlignment.Left, new Color(190, 200, 235));
    }
}
