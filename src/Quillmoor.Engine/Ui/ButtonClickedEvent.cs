/*
 * Keeps click listeners in a list and calls them synchronously, logging what one throws so the
 * rest still run.
 */
namespace Quillmoor.Engine;

/// <summary>The listeners of a button's click, called in the order added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        // Iterates a copy, so a listener may add or remove listeners mid-click; the change counts
        // from the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }
}
