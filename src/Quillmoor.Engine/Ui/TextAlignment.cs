/*
 * Lists text placements; Left is the zero value, though TextLabel starts at Center.
 */
namespace Quillmoor.Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
