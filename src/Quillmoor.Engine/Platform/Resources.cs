namespace Quillmoor.Engine;

/// <summary>
/// Assets registered by name (sounds, meshes, fonts made in code) and loaded by name. What is registered goes to the
/// runtime the calling thread works for, or to the process where no runtime runs; a load looks in the runtime first,
/// then in the process, so assets registered before the window opened are found by every runtime.
/// </summary>
public static class Resources
{
    private static readonly ResourceTable s_processAssets = new();

    private static ResourceTable Target => EngineRuntime.Ambient?.Resources ?? s_processAssets;

    public static void Register(string name, object asset) => Target.Register(name, asset);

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
        if (EngineRuntime.Ambient is { } runtime && runtime.Resources.TryLoad(name, out asset))
            return true;
        return s_processAssets.TryLoad(name, out asset);
    }

    public static void Unregister(string name) => Target.Unregister(name);
}
