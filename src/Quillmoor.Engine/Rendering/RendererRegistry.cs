namespace Quillmoor.Engine;

/// <summary>
/// Tells the renderer which mesh renderers changed since it last asked: added, destroyed, moved, recoloured,
/// reshaped, enabled or disabled, or their object activated or deactivated. A renderer that keeps what it built
/// between frames reworks only these, so a frame where nothing changed visits none. Nothing is recorded until a
/// renderer starts listening, so a headless runtime keeps no list.
/// </summary>
public sealed class RendererRegistry
{
    private readonly List<MeshRenderer> _changed = [];
    private readonly List<CubeVolume> _volumes = [];

    public bool IsListening { get; private set; }

    /// <summary>Renderers that changed and have not been taken yet.</summary>
    public int PendingChanges => _changed.Count;

    /// <summary>The cube volumes of the loaded scenes; each tells which of its blocks changed (<see cref="CubeVolume.TakeChangedChunks"/>).</summary>
    public IReadOnlyList<CubeVolume> Volumes => _volumes;

    /// <summary>Whether the renderer is to be drawn at all: enabled, on an active object that is still in its scene.</summary>
    public static bool IsShown(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Enabled && !renderer.IsDestroyed && renderer.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Starts recording; every renderer of the loaded scenes counts as changed once, so the listener starts from the whole scene.</summary>
    public void Listen(SceneGraph scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (IsListening)
            return;
        IsListening = true;
        var all = new List<Component>();
        scenes.CollectComponents(all, activeOnly: false);
        foreach (var component in all)
        {
            if (component is MeshRenderer renderer)
                MarkChanged(renderer);
        }
        foreach (var volume in _volumes)
            volume.MarkAllChanged();
    }

    /// <summary>Hands over the renderers changed since the last call, each once, and starts a new list.</summary>
    public void TakeChanges(List<MeshRenderer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var renderer in _changed)
        {
            renderer.InChangeList = false;
            into.Add(renderer);
        }
        _changed.Clear();
    }

    internal void MarkChanged(MeshRenderer renderer)
    {
        if (!IsListening || renderer.InChangeList)
            return;
        renderer.InChangeList = true;
        _changed.Add(renderer);
    }

    internal void AddVolume(CubeVolume volume)
    {
        _volumes.Add(volume);
        volume.MarkAllChanged();
    }

    internal void RemoveVolume(CubeVolume volume) => _volumes.Remove(volume);
}
