using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Net;

public sealed partial class NetworkManager
{
    private readonly Dictionary<int, ObjectTemplate[]> _templates = [];
    private readonly Dictionary<uint, NetworkBehaviour> _behaviours = [];
    private readonly List<NetworkObject> _waiting = [];

    /// <summary>A behaviour was bound to its network object on this side: the game finds its own by <see cref="NetworkBehaviour.IsOwner"/>.</summary>
    public event Action<NetworkBehaviour>? ObjectInitialized;

    /// <summary>Objects that wait for their scene to be loaded here.</summary>
    public int WaitingObjectCount => _waiting.Count;

    /// <summary>The templates of a contract, by index; each must carry a behaviour of that contract.</summary>
    public void RegisterTemplates(int contractIdentity, params ObjectTemplate[] templates)
    {
        _templates[contractIdentity] = templates;
        Endpoint?.Contracts.GetOrAdd(contractIdentity, $"contract {contractIdentity}").TemplateCount = templates.Length;
    }

    /// <summary>
    /// Creates a networked object this side owns. On the host it is instantiated at once and returned; a client asks
    /// the host and gets null, and the object comes with <see cref="ObjectInitialized"/> (with IsOwner set) once the
    /// host gave it an id. Without <paramref name="sendTransform"/> every peer places it where the template puts it.
    /// </summary>
    public NetworkBehaviour? InstantiateObject(int contractIdentity, int templateIndex = 0, Vector3? position = null, Quaternion? rotation = null, bool sendTransform = true)
    {
        if (Endpoint is not { } endpoint)
        {
            NetLog.LogWarning("Cannot create a networked object before the manager is initialized.");
            return null;
        }
        if (!_templates.TryGetValue(contractIdentity, out var templates) || templateIndex < 0 || templateIndex >= templates.Length)
        {
            NetLog.LogWarning($"Cannot create contract {contractIdentity} template {templateIndex}: no such template is registered.");
            return null;
        }
        var at = sendTransform ? position ?? Vector3.Zero : Vector3.Zero;
        var turned = sendTransform ? rotation ?? Quaternion.Identity : Quaternion.Identity;
        var created = endpoint.CreateObject(contractIdentity, templateIndex, at, turned);
        return created is null ? null : Spawn(created);
    }

    public void DestroyNetworkObject(NetworkObject networkObject, int delayMilliseconds) =>
        networkObject.Endpoint.DestroyObject(networkObject, delayMilliseconds);

    /// <summary>Instantiates the objects that waited and whose scene is loaded now. Main thread.</summary>
    public void FlushCreateActions(NetEndpoint endpoint)
    {
        foreach (var waiting in _waiting.ToArray())
        {
            if (waiting.Endpoint != endpoint || !CanSpawnNow(waiting))
                continue;
            _waiting.Remove(waiting);
            if (!waiting.IsDestroyed)
                Spawn(waiting);
        }
    }

    /// <summary>The behaviour bound to a network object id on this side, if any.</summary>
    public NetworkBehaviour? FindBehaviour(uint objectId) => _behaviours.GetValueOrDefault(objectId);

    private void OnObjectCreatedAnyThread(NetworkObject created) => MainThread.Enqueue(() => OnObjectCreated(created));

    private void OnObjectDestroyedAnyThread(NetworkObject destroyed) => MainThread.Enqueue(() => OnObjectDestroyed(destroyed));

    private void OnObjectCreated(NetworkObject created)
    {
        if (created.IsDestroyed || _behaviours.ContainsKey(created.ObjectId) || _waiting.Contains(created))
            return;
        if (!CanSpawnNow(created))
        {
            _waiting.Add(created);
            return;
        }
        Spawn(created);
    }

    private bool CanSpawnNow(NetworkObject created) =>
        created.Endpoint.IsServer || (!_sceneLoading && (created.SceneBuildIndex < 0 || created.SceneBuildIndex == SceneManager.ActiveScene.BuildIndex));

    private void OnObjectDestroyed(NetworkObject destroyed)
    {
        _waiting.Remove(destroyed);
        if (_behaviours.Remove(destroyed.ObjectId, out var behaviour) && Component.IsAlive(behaviour))
            SceneObject.Destroy(behaviour.SceneObject);
    }

    private NetworkBehaviour? Spawn(NetworkObject created)
    {
        if (_behaviours.TryGetValue(created.ObjectId, out var existing))
            return existing;
        if (!_templates.TryGetValue(created.ContractIdentity, out var templates) || created.TemplateIndex >= templates.Length)
        {
            NetLog.LogWarning($"No template {created.TemplateIndex} is registered for {created.Contract}; object {created.ObjectId} stays without a scene object.");
            return null;
        }
        var sceneObject = templates[created.TemplateIndex].Instantiate(created.Position, created.Rotation);
        var behaviour = sceneObject.GetComponents<NetworkBehaviour>().FirstOrDefault(b => b.Contract == created.ContractIdentity);
        if (behaviour is null)
        {
            NetLog.LogWarning($"Template {templates[created.TemplateIndex].Name} has no behaviour of {created.Contract}.");
            SceneObject.Destroy(sceneObject);
            return null;
        }
        _behaviours[created.ObjectId] = behaviour;
        behaviour.Bind(created);
        try
        {
            ObjectInitialized?.Invoke(behaviour);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"An object-initialized handler failed: {exception}");
        }
        return behaviour;
    }
}
