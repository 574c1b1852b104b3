/*
 * Draws the widgets the UI lists, in that order, so later ones cover earlier ones. DrawScene calls
 * DrawRetainedUi last, with or without a camera, so the widgets lie over the world. It works out
 * each widget's screen rectangle and passes it on by type, with a shared scale that keeps borders
 * and corners in proportion to the screen. DrawRounded and CaretVisible also serve the
 * immediate-mode GUI, and input fields borrow its clip stack, leaving it as they found it.
 */
using Quillmoor.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillmoor.Desktop;

/// <summary>The retained widgets: panels, buttons, labels and input fields, in tree order.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Share of a label's size it may shrink to. A label of 40 pixels may go down to 16, or to
    /// MinimumTextPixels if that is larger, but the floor is capped at the label's own size so
    /// small text is not enlarged.
    /// </summary>
    private const float LabelMinimumShare = 0.4f;

    private void DrawRetainedUi(EngineRuntime runtime)
    {
        var width = runtime.ScreenWidth;
        var height = runtime.ScreenHeight;
        var scale = UiRect.ScaleFor(width, height);
        foreach (var widget in runtime.Ui.Widgets())
        {
            var uiRect = widget.SceneObject.GetComponent<UiRect>();
            // Without a UiRect the widget has no place on the screen, so it is passed over.
            if (uiRect is null)
                continue;
            var rect = uiRect.ComputeScreenRect(width, height);
            if (rect.Width <= 0 || rect.Height <= 0)
                continue;
            // A widget of a type not listed here draws nothing.
            switch (widget)
            {
                case Panel panel:
                    DrawRounded(rect, 6f * scale, panel.Background.ToRaylib(), panel.Border.ToRaylib(), 2f * scale);
                    break;
                case Button button:
                    DrawButton(button, rect, scale, runtime.Ui.FocusedButton == button);
                    break;
                case TextLabel label:
                    DrawLabel(label, rect, width, height);
                    break;
                case InputField field:
                    DrawInputField(field, rect, scale, UiRect.TextPixelsFor(field.FontSize, width, height), runtime.Ui.FocusedField == field);
                    break;
            }
        }
    }

    private static readonly RlColor FocusRing = new(255, 214, 90, 255);

    private static void DrawButton(Button button, Engine.Rect rect, float scale, bool keyboardFocus)
    {
        RlColor fill;
        RlColor border;
        // A button that cannot be used ignores held and hovered: it is greyed and keeps the
        // thinner border. Otherwise held wins over hovered, and hovered over normal.
        if (!button.Interactable)
        {
            fill = Greyed(button.Normal);
            border = Greyed(button.Border);
        }
        else
        {
            fill = (button.IsHeld ? button.Pressed : button.IsHovered ? button.Highlighted : button.Normal).ToRaylib();
            border = button.Border.ToRaylib();
        }
        DrawRounded(rect, 8f * scale, fill, border, (button.IsHovered && button.Interactable ? 3f : 2f) * scale);
        if (keyboardFocus)
        {
            // A ring just outside the button, in a colour no button wears, where Tab has moved the keyboard.
            var gap = MathF.Max(2f, 4f * scale);
            // The corner radius grows by the same gap as the sides, so the ring's curve runs
            // parallel to the button's. At scale 1 the gap is 4, the ring is 8 wider and higher,
            // and its radius is 12. The blank fill leaves the button visible inside it.
            var ring = new Engine.Rect(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
            DrawRounded(ring, 8f * scale + gap, RlColor.Blank, FocusRing, MathF.Max(2f, 3f * scale));
        }
    }

    private void DrawLabel(TextLabel label, Engine.Rect rect, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A == 0)
            return;
        // Keeps the size at 1 pixel or more before the text is laid out.
        var size = MathF.Max(1f, UiRect.TextPixelsFor(label.FontSize, screenWidth, screenHeight));
        // Text that does not fit shrinks, but not below the size that stays readable.
        var smallest = MathF.Min(size, MathF.Max(size * LabelMinimumShare, UiRect.MinimumTextPixels));
        var block = _text.Fit(label.Text, rect.Width, rect.Height, size, smallest);
        _text.DrawInRect(block, rect, label.Alignment, label.Color.ToRaylib());
    }

    private void DrawInputField(InputField field, Engine.Rect rect, float scale, float textPixels, bool focused)
    {
        var background = field.Interactable ? field.Background.ToRaylib() : Greyed(field.Background);
        var border = focused ? new RlColor(70, 120, 230, 255) : new RlColor(110, 110, 130, 255);
        DrawRounded(rect, 5f * scale, background, border, (focused ? 3f : 1.5f) * scale);

        var pad = 8f * scale;
        var inner = new Engine.Rect(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        // Text takes at most 70 percent of the field's height, so a field 40 high caps it at 28,
        // whatever the font size asks for.
        var size = MathF.Max(1f, MathF.Min(textPixels, rect.Height * 0.7f));
        var caretWidth = MathF.Max(1f, 2f * scale);
        var showPlaceholder = field.Text.Length == 0;
        var text = showPlaceholder ? field.Placeholder : field.Text;
        // The placeholder uses the text colour at 45 percent of its alpha, so 255 becomes 114.
        var color = showPlaceholder
            ? new RlColor(field.TextColor.R, field.TextColor.G, field.TextColor.B, (byte)(field.TextColor.A * 0.45f))
            : field.TextColor.ToRaylib();

        // Padding narrows the clip at the sides only; text and caret may use the field's full
        // height.
        PushClip(new Engine.Rect(inner.X, rect.Y, inner.Width, rect.Height));
        // Two caret widths are held back because the caret starts half a width after the text and
        // ends at one and a half. With 100 pixels inside and a caret of 2, text gets 96 and the
        // caret spans 97 to 99.
        var block = _text.Tail(text, inner.Width - caretWidth * 2, size);
        if (text.Length > 0)
            _text.DrawInRect(block, inner, TextAlignment.Left, color);
        if (focused && CaretVisible())
        {
            // While the placeholder shows, nothing has been typed, so the caret stays at the left
            // instead of following the placeholder's width.
            var caretX = inner.X + (showPlaceholder ? 0 : block.Width) + caretWidth / 2;
            Raylib.DrawRectangleRec(new Rectangle(caretX, rect.Y + (rect.Height - size) / 2f, caretWidth, size), field.TextColor.ToRaylib());
        }
        PopClip();
    }

    /// <summary>
    /// On for the first 0.6 of each second of raylib's clock. The phase depends on nothing else, so
    /// typing or moving focus does not restart the blink.
    /// </summary>
    private static bool CaretVisible() => Raylib.GetTime() % 1.0 < 0.6;

    private static RlColor Greyed(Engine.Color color)
    {
        // Averages the channels, then goes halfway to mid-grey, which keeps the result between 64
        // and 191. A colour of 200, 100, 60 averages 120 and becomes 124; an alpha of 255 drops to
        // 178.
        var grey = (color.R + color.G + color.B) / 3;
        return new RlColor((byte)((grey + 128) / 2), (byte)((grey + 128) / 2), (byte)((grey + 128) / 2), (byte)(color.A * 0.7f));
    }

    /// <summary>A filled rectangle with rounded corners of <paramref name="radius"/> pixels and a border inside it.</summary>
    private static void DrawRounded(Engine.Rect rect, float radius, RlColor fill, RlColor border, float thickness)
    {
        var shape = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // A radius of 8 on a shorter side of 40 gives a roundness of 0.4. A radius beyond half the
        // side is clamped to fully round, and a side of zero skips the division.
        var shorter = MathF.Min(rect.Width, rect.Height);
        // Raylib's roundness is a share of the shorter side; a fixed radius looks alike on every widget.
        var roundness = shorter > 0 ? Math.Clamp(2f * radius / shorter, 0f, 1f) : 0f;
        if (fill.A > 0)
            Raylib.DrawRectangleRounded(shape, roundness, 8, fill);
        if (border.A > 0 && thickness > 0)
        {
            // The outline's rectangle is moved in by half the thickness on each side: 100 by 40
            // with a border of 2 becomes 98 by 38, offset by 1. A border thicker than the widget
            // stops at size 0 instead of going negative.
            var half = thickness / 2f;
            var inset = new Rectangle(rect.X + half, rect.Y + half, MathF.Max(0, rect.Width - thickness), MathF.Max(0, rect.Height - thickness));
            Raylib.DrawRectangleRoundedLinesEx(inset, roundness, 8, thickness, border);
        }
    }
}
