/*
 * Values for Cursor.LockState; None is the default, being zero.
 */
namespace Quillmoor.Engine;

public enum CursorLockMode
{
    None,
    Locked,
}
