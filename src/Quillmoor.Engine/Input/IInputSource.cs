namespace Quillmoor.Engine;

/// <summary>The seam between the engine and a keyboard, mouse or script: polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> (already cleared) with what happened since the last poll.</summary>
    void Poll(InputSnapshot snapshot);
}
