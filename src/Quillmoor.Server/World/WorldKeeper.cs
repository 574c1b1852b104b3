using Quillmoor.Net;

namespace Quillmoor.Server.World;

/// <summary>
/// Keeps a cube world in its file: reads it once at start (refusing a file that is not a whole world), stands it in the
/// scene before anyone joins, and writes it again after changes, at most every <see cref="SaveInterval"/>, and on stop.
/// </summary>
public sealed class WorldKeeper
{
    public static readonly TimeSpan SaveInterval = TimeSpan.FromSeconds(3);

    private readonly string _path;
    private readonly WorldFile.Contents? _loaded;
    private CubeBrakkGame? _world;
    private long _savedChanges;
    private TimeSpan? _lastSave;

    private WorldKeeper(string path, WorldFile.Contents? loaded)
    {
        _path = path;
        _loaded = loaded;
    }

    public string Path => _path;

    public event Action? Saved;

    /// <summary>Opens the world at <paramref name="path"/>; a missing file is a new, empty world. Null with the reason when the file is not a whole world.</summary>
    public static WorldKeeper? Open(string path, out string? problem)
    {
        if (!File.Exists(path))
        {
            problem = Directory.Exists(path) ? "it is a folder" : null;
            return problem is null ? new WorldKeeper(path, null) : null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return null;
        }
        var contents = WorldFile.Decode(bytes, out problem);
        return contents is null ? null : new WorldKeeper(path, contents);
    }

    /// <summary>Stands the loaded world in the scene's cube world, whole, and follows it from now on.</summary>
    public void Attach(CubeBrakkGame world)
    {
        _world = world;
        if (_loaded is { } loaded)
        {
            world.DeserializeMap(loaded.Min, loaded.Max, loaded.Map, _path);
            world.FinishMapBuild();
            NetLog.Log($"World loaded from {_path}: {world.CubeCount} cubes.");
        }
        else
        {
            NetLog.Log($"World file {_path} does not exist yet: a new world, saved there after its first change.");
        }
        _savedChanges = world.Changes;
    }

    /// <summary>Called every frame: saves once the world changed and the last save is old enough.</summary>
    public void Step(TimeSpan now)
    {
        if (_world is not { } world || world.Changes == _savedChanges || (_lastSave is { } last && now - last < SaveInterval))
            return;
        _lastSave = now;
        Save();
    }

    /// <summary>Writes the world now if it changed since it was last written; a failed write is logged, and retried on the next change.</summary>
    public void SaveIfChanged()
    {
        if (_world is { } world && world.Changes != _savedChanges)
            Save();
    }

    private void Save()
    {
        var world = _world!;
        var changes = world.Changes;
        var map = world.SerializeMap();
        try
        {
            WorldFile.SaveAtomically(_path, WorldFile.Encode(world.Min, world.Max, map));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            NetLog.LogException($"Could not save the world to {_path}: {exception.Message}");
            return;
        }
        _savedChanges = changes;
        Saved?.Invoke();
        NetLog.Log($"World saved to {_path}: {world.CubeCount} cubes.");
    }
}
