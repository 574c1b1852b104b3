namespace Quillmoor.Engine;

/// <summary>Assets registered by name (sounds, meshes, fonts made in code) and loaded by name.</summary>
public static class Resources
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);

    public static void Register(string name, object asset)
    {
        lock (s_lock)
            s_assets[name] = asset;
    }

    /// <summary>The asset under <paramref name="name"/>, or null with a warning when there is none of that type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (TryLoad<T>(name, out var asset))
            return asset;
        Log.Warning($"Resource \"{name}\" of type {typeof(T).Name} was not found.");
        return null;
    }

    /// <summary>Looks an asset up without a warning, for callers to whom a missing asset is normal.</summary>
    public static bool TryLoad<T>(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset) where T : class
    {
        lock (s_lock)
        {
            if (s_assets.TryGetValue(name, out var found) && found is T typed)
            {
                asset = typed;
                return true;
            }
        }
        asset = null;
        return false;
    }

    public static void Unregister(string name)
    {
        lock (s_lock)
            s_assets.Remove(name);
    }
}
