/*
 * Forwards each GUI call to the GuiFrame of the current runtime and keeps no state here. The frame
 * is looked up anew on every access, so calls follow whichever runtime is current. Widgets take
 * the caller's value and return the new one at once, so the caller stores it.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Immediate-mode GUI for OnGui hooks: labels, boxes, buttons, toggles, areas, scroll views and text areas.</summary>
public static class Gui
{
    private static GuiFrame Frame => EngineRuntime.Current.GuiFrame;

    /// <summary>Tint applied to what is drawn next in this pass.</summary>
    public static Color Color
    {
        get => Frame.Tint;
        set => Frame.Tint = value;
    }

    public static float FontSize
    {
        get => Frame.FontSize;
        set => Frame.FontSize = value;
    }

    public static void Label(Rect rect, string text) => Frame.Label(rect, text);

    public static void Box(Rect rect, string text = "") => Frame.Box(rect, text);

    public static bool Button(Rect rect, string text) => Frame.Button(rect, text);

    public static bool Toggle(Rect rect, bool value, string text) => Frame.Toggle(rect, value, text);

    public static string TextField(Rect rect, string text) => Frame.TextField(rect, text);

    public static string TextArea(Rect rect, string text) => Frame.TextArea(rect, text);

    public static void BeginArea(Rect rect) => Frame.BeginArea(rect);

    public static void EndArea() => Frame.EndArea();

    /// <summary>
    /// The returned position has to be passed in again next frame, since the frame does not
    /// remember it; otherwise scrolling is lost.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        Frame.BeginScrollView(position, scrollPosition, viewRect);

    public static void EndScrollView() => Frame.EndScrollView();
}
