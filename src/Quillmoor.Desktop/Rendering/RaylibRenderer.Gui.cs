/*
 * Replays a frame's GUI commands as raylib draws, in list order, so a later command paints over an
 * earlier one. DrawGui sends push and pop commands to the clip stack in _clips and hands the rest
 * to a draw method for their kind. The scissor raylib applies follows the top of that stack, so
 * each PushClip needs its PopClip. The retained input fields share the same stack and blinking
 * caret. BeginFrame must have set _runtime for buttons to react to the pointer.
 */
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>The immediate-mode GUI commands of the frame, clipped by their areas and scroll views.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Base colours: the draw methods tint each one with the command's own colour before it reaches
    /// raylib.
    /// </summary>
    private static readonly Engine.Color GuiBox = new(0, 0, 0, 150);
    private static readonly Engine.Color GuiButton = new(62, 64, 78, 230);
    private static readonly Engine.Color GuiButtonHover = new(88, 92, 112, 240);
    private static readonly Engine.Color GuiButtonHeld = new(40, 42, 52, 240);
    private static readonly Engine.Color GuiBorder = new(20, 20, 26, 255);
    private static readonly Engine.Color GuiField = new(28, 30, 38, 230);
    private static readonly Engine.Color GuiFieldFocused = new(150, 180, 255, 255);
    private static readonly Engine.Color GuiText = Engine.Color.White;

    /// <summary>
    /// Each entry is already cut to the one below it, so the last entry alone is the clip in force.
    /// Empty means no scissor is on.
    /// </summary>
    private readonly List<Engine.Rect> _clips = [];

    public void DrawGui(GuiFrame gui)
    {
        _clips.Clear();
        foreach (var command in gui.Commands)
        {
            // Clip commands are handled before the size test below: they carry their area in Clip,
            // and skipping one for an empty Rect would leave pushes and pops unpaired.
            switch (command.Kind)
            {
                case GuiCommandKind.PushClip:
                    PushClip(command.Clip);
                    continue;
                case GuiCommandKind.PopClip:
                    PopClip();
                    continue;
            }
            if (command.Rect.Width <= 0 || command.Rect.Height <= 0)
                continue;
            switch (command.Kind)
            {
                case GuiCommandKind.Box:
                    DrawGuiBox(command);
                    break;
                case GuiCommandKind.Label:
                    DrawGuiLabel(command);
                    break;
                case GuiCommandKind.Button:
                    DrawGuiButton(command);
                    break;
                case GuiCommandKind.Toggle:
                    DrawGuiToggle(command);
                    break;
                case GuiCommandKind.TextField:
                    DrawGuiText(command, multiline: false);
                    break;
                case GuiCommandKind.TextArea:
                    DrawGuiText(command, multiline: true);
                    break;
            }
        }
        // A pass that forgot to end an area must not clip the overlay or the next frame.
        if (_clips.Count > 0)
        {
            // One EndScissorMode is enough however many clips are left, because raylib holds a
            // single scissor and the nesting lives only in _clips.
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    private void DrawGuiBox(in GuiCommand command)
    {
        Raylib.DrawRectangleRec(ToRectangle(command.Rect), GuiBox.Tint(command.Color).ToRaylib());
        if (command.Text.Length == 0)
            return;
        var pad = 4f;
        // Text wraps 4 pixels in from either side, so a box 100 wide wraps at 92. It starts at the
        // top, and the box's height plays no part.
        var block = _text.Wrapped(command.Text, command.Rect.Width - 2 * pad, command.FontSize);
        _text.Draw(block, command.Rect.X + pad, command.Rect.Y + pad, command.Rect.Width - 2 * pad, TextAlignment.Center, GuiText.Tint(command.Color).ToRaylib());
    }

    private void DrawGuiLabel(in GuiCommand command)
    {
        if (command.Text.Length == 0)
            return;
        var block = _text.WrappedRich(command.Text, command.Rect.Width, command.FontSize);
        // The vertical bounds come from the clip stored in the command, not from the top of _clips
        // as in DrawGuiText.
        _text.Draw(block, command.Rect.X, command.Rect.Y, command.Rect.Width, TextAlignment.Left, GuiText.Tint(command.Color).ToRaylib(), command.Color, command.Clip.Y, command.Clip.YMax);
    }

    private void DrawGuiButton(in GuiCommand command)
    {
        var input = _runtime?.Input.Current;
        // The rectangle is cut to the command's clip first, so the part of a button scrolled out
        // of view does not light up under the pointer. Without a runtime there is no input and the
        // button keeps its normal fill.
        var over = input is not null && command.Rect.Intersect(command.Clip).Contains(input.PointerPosition);
        var fill = over && input!.MouseHeld[0] ? GuiButtonHeld : over ? GuiButtonHover : GuiButton;
        DrawRounded(command.Rect, 4f, fill.Tint(command.Color).ToRaylib(), GuiBorder.Tint(command.Color).ToRaylib(), 1.5f);
        var pad = 4f;
        var inner = new Engine.Rect(command.Rect.X + pad, command.Rect.Y, command.Rect.Width - 2 * pad, command.Rect.Height);
        // Text that does not fit may shrink to 0.6 of the asked size, such as from 20 to 12.
        var block = _text.Fit(command.Text, inner.Width, inner.Height, command.FontSize, command.FontSize * 0.6f);
        _text.DrawInRect(block, inner, TextAlignment.Center, GuiText.Tint(command.Color).ToRaylib());
    }

    private void DrawGuiToggle(in GuiCommand command)
    {
        var rect = command.Rect;
        // The tick box is a square centred on the row's height: a row 30 high with font size 16
        // gives a side of 20, placed 5 below the top. The mark then takes a quarter off each side,
        // leaving 10.
        var side = MathF.Min(rect.Height, command.FontSize + 4f);
        var box = new Engine.Rect(rect.X, rect.Y + (rect.Height - side) / 2f, side, side);
        DrawRounded(box, 3f, GuiField.Tint(command.Color).ToRaylib(), GuiButtonHover.Tint(command.Color).ToRaylib(), 1.5f);
        if (command.State)
        {
            var mark = side * 0.25f;
            Raylib.DrawRectangleRec(new Rectangle(box.X + mark, box.Y + mark, side - 2 * mark, side - 2 * mark), GuiFieldFocused.Tint(command.Color).ToRaylib());
        }
        if (command.Text.Length == 0)
            return;
        // The caption gets what is left after the box and a gap of 6, so a toggle 120 wide with a
        // box of 20 leaves 94. The lower bound of 0 covers a toggle narrower than box and gap.
        var textRect = new Engine.Rect(box.XMax + 6f, rect.Y, MathF.Max(0, rect.XMax - box.XMax - 6f), rect.Height);
        var block = _text.Wrapped(command.Text, textRect.Width, command.FontSize);
        _text.DrawInRect(block, textRect, TextAlignment.Left, GuiText.Tint(command.Color).ToRaylib());
    }

    /// <summary>
    /// State means focus here, and it picks the border and the caret. A text area wraps and fills
    /// from the top; a text field shows one block centred on its height.
    /// </summary>
    private void DrawGuiText(in GuiCommand command, bool multiline)
    {
        var rect = command.Rect;
        var focused = command.State;
        var border = focused ? GuiFieldFocused : GuiButtonHover;
        DrawRounded(rect, 3f, GuiField.Tint(command.Color).ToRaylib(), border.Tint(command.Color).ToRaylib(), focused ? 2f : 1f);
        var pad = 4f;
        var inner = new Engine.Rect(rect.X + pad, rect.Y + pad, MathF.Max(0, rect.Width - 2 * pad), MathF.Max(0, rect.Height - 2 * pad));
        var color = GuiText.Tint(command.Color).ToRaylib();
        var size = command.FontSize;
        // Keeps long text and the caret inside the padding. Nothing between here and the PopClip
        // at the end may return early, or the clip would stay on for later commands.
        PushClip(inner);
        TextBlock block;
        float top;
        if (multiline)
        {
            block = _text.WrappedRich(command.Text, inner.Width, size);
            top = inner.Y;
            // PushClip has just added an entry, so the list cannot be empty. This is the inner
            // area already cut to the clips around it.
            var visible = _clips[^1];
            _text.Draw(block, inner.X, top, inner.Width, TextAlignment.Left, color, command.Color, visible.Y, visible.YMax);
        }
        else
        {
            // The 3 pixels held back are the caret's: a gap of 1 and a width of 2, so after text
            // of the full allowed width it ends at the inner edge.
            block = _text.Tail(command.Text, inner.Width - 3f, size);
            top = inner.Y + (inner.Height - block.Height) / 2f;
            _text.Draw(block, inner.X, top, inner.Width, TextAlignment.Left, color);
        }
        if (focused && CaretVisible())
        {
            // The caret sits after the last line, as the command's text is all that places it.
            // With two lines of height 20 it is drawn 20 below top; with no lines lastLine is -1,
            // and it falls at the left of the first row.
            var lastLine = block.Lines.Length - 1;
            var caretX = inner.X + (lastLine >= 0 ? block.Lines[lastLine].Width : 0) + 1f;
            var caretY = top + Math.Max(0, lastLine) * block.LineHeight;
            Raylib.DrawRectangleRec(new Rectangle(caretX, caretY, 2f, size), color);
        }
        PopClip();
    }

    /// <summary>Clips what follows to <paramref name="clip"/> within the clip already in force.</summary>
    private void PushClip(Engine.Rect clip)
    {
        // A nested clip can only narrow the one around it, never reach outside.
        if (_clips.Count > 0)
            clip = clip.Intersect(_clips[^1]);
        _clips.Add(clip);
        ApplyClip(clip);
    }

    /// <summary>
    /// Raylib does not remember the outer scissor, so it has to be set again from the stack. A pop
    /// with nothing pushed is ignored.
    /// </summary>
    private void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
            ApplyClip(_clips[^1]);
        else
            Raylib.EndScissorMode();
    }

    private static void ApplyClip(Engine.Rect clip)
    {
        // Rounds outwards to whole pixels so partly covered edges are kept: X 10.6 to XMax 20.2
        // becomes x 10 and width 11. The lower bound of 0 turns an inverted rectangle into an
        // empty one.
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var width = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var height = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    private static Rectangle ToRectangle(Engine.Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
