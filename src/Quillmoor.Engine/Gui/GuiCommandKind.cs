/*
 * Names what a GuiCommand draws, or where the clip changes.
 */
namespace Quillmoor.Engine;

public enum GuiCommandKind
{
    Box,
    Label,
    Button,
    Toggle,
    TextArea,
    TextField,
    PushClip,
    PopClip,
}
