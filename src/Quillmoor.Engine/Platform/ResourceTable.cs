/*
 * Maps names to assets under one lock, so threads may register, load and remove at the same time.
 * Names are compared ordinally, so case matters.
 */
namespace Quillmoor.Engine;

/// <summary>Assets registered by name in one runtime (or in the process, where no runtime runs).</summary>
public sealed class ResourceTable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public void Register(string name, object asset)
    {
        // The indexer overwrites, so registering a name again replaces its earlier asset.
        lock (_lock)
            _assets[name] = asset;
    }

    public bool TryLoad<T>(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset) where T : class
    {
        lock (_lock)
        {
            // An asset of another type counts as missing, just like an absent name.
            if (_assets.TryGetValue(name, out var found) && found is T typed)
            {
                asset = typed;
                return true;
            }
        }
        asset = null;
        return false;
    }

    public void Unregister(string name)
    {
        lock (_lock)
            _assets.Remove(name);
    }
}
