/*
 * Gives the three mouse buttons fixed numbers, 0 to 2.
 */
namespace Quillmoor.Engine;

public enum MouseButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
