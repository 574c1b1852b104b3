using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Net;

public sealed partial class NetworkManager
{
    /// <summary>Objects put into the scene per frame at most, so a flood of objects cannot stall one frame.</summary>
    public const int MaxSpawnsPerFrame = 32;

    private readonly Dictionary<int, (NetContract Contract, ObjectTemplate[] Templates)> _templates = [];
    private readonly Dictionary<uint, NetworkBehaviour> _behaviours = [];
    private readonly List<NetworkObject> _waiting = [];

    /// <summary>Objects put into the scene since the last frame ended: a scene load, the fixed steps and the update share one budget.</summary>
    private int _spawnedThisFrame;

    /// <summary>Behaviours the loaded scene placed, by the id their object has on every peer, until the host's object binds them.</summary>
    private readonly Dictionary<uint, NetworkBehaviour> _placed = [];

    /// <summary>A behaviour was bound to its network object on this side: the game finds its own by <see cref="NetworkBehaviour.IsOwner"/>.</summary>
    public event Action<NetworkBehaviour>? ObjectInitialized;

    /// <summary>Objects that wait for their scene to be loaded here, or for their turn to be spawned.</summary>
    public int WaitingObjectCount => _waiting.Count;

    /// <summary>The templates of a contract, by index; each must carry a behaviour of that contract. The endpoint learns the contract too.</summary>
    public void RegisterTemplates(NetContract contract, params ObjectTemplate[] templates)
    {
        _templates[contract.Identity] = (contract, templates);
        contract.TemplateCount = templates.Length;
        Endpoint?.Contracts.Register(contract);
    }

    /// <summary>
    /// Creates a networked object this side owns. On the host it is instantiated at once and returned; a client asks
    /// the host and gets null, and the object comes with <see cref="ObjectInitialized"/> (with IsOwner set) once the
    /// host gave it an id. Without <paramref name="sendTransform"/> every peer places it where the template puts it.
    /// A kept object lives across scene loads on every peer.
    /// </summary>
    public NetworkBehaviour? InstantiateObject(int contractIdentity, int templateIndex = 0, Vector3? position = null, Quaternion? rotation = null, bool sendTransform = true, bool keepAcrossScenes = false)
    {
        if (Endpoint is not { } endpoint)
        {
            NetLog.LogWarning("Cannot create a networked object before the manager is initialized.");
            return null;
        }
        if (!_templates.TryGetValue(contractIdentity, out var registered) || templateIndex < 0 || templateIndex >= registered.Templates.Length)
        {
            NetLog.LogWarning($"Cannot create contract {contractIdentity} template {templateIndex}: no such template is registered.");
            return null;
        }
        var at = sendTransform ? position ?? Vector3.Zero : Vector3.Zero;
        var turned = sendTransform ? rotation ?? Quaternion.Identity : Quaternion.Identity;
        var created = endpoint.CreateObject(contractIdentity, templateIndex, at, turned, keepAcrossScenes);
        return created is null ? null : Spawn(created);
    }

    public void DestroyNetworkObject(NetworkObject networkObject, int delayMilliseconds) =>
        networkObject.Endpoint.DestroyObject(networkObject, delayMilliseconds);

    /// <summary>Instantiates the objects that waited and whose scene is loaded now, at most <see cref="MaxSpawnsPerFrame"/> a frame. Main thread.</summary>
    public void FlushCreateActions(NetEndpoint endpoint)
    {
        for (var i = 0; i < _waiting.Count && _spawnedThisFrame < MaxSpawnsPerFrame; i++)
        {
            var waiting = _waiting[i];
            if (waiting.IsDestroyed)
            {
                _waiting.RemoveAt(i--);
                continue;
            }
            if (waiting.Endpoint != endpoint || !CanSpawnNow(waiting))
                continue;
            _waiting.RemoveAt(i--);
            Spawn(waiting);
            _spawnedThisFrame++;
        }
    }

    protected override void LateUpdate() => _spawnedThisFrame = 0;

    /// <summary>The behaviour bound to a network object id on this side, if any.</summary>
    public NetworkBehaviour? FindBehaviour(uint objectId) => _behaviours.GetValueOrDefault(objectId);

    private void OnObjectCreatedAnyThread(NetworkObject created) => HandOffQueue.Enqueue(() => OnObjectCreated(created));

    private void OnObjectDestroyedAnyThread(NetworkObject destroyed) => HandOffQueue.Enqueue(() => OnObjectDestroyed(destroyed));

    private void OnObjectCreated(NetworkObject created)
    {
        if (created.IsDestroyed || created.Endpoint != Endpoint || _behaviours.ContainsKey(created.ObjectId) || _waiting.Contains(created))
            return;
        // Waiting in line keeps the order objects came in, and the per-frame bound.
        _waiting.Add(created);
        FlushCreateActions(created.Endpoint);
    }

    private bool CanSpawnNow(NetworkObject created)
    {
        if (created.IsScenePlaced)
            return _placed.ContainsKey(created.ObjectId) || (created.Endpoint.IsServer && created.SceneBuildIndex == SceneManager.ActiveScene.BuildIndex);
        // A client builds a scene's object only while the host runs that scene too: one that came in just before word
        // of the host's next scene would otherwise flash up in the scene this client is about to leave.
        return created.Endpoint.IsServer || created.IsKeptAcrossScenes
            || (!_sceneLoading && (created.SceneBuildIndex < 0
                || (created.SceneBuildIndex == SceneManager.ActiveScene.BuildIndex && created.SceneBuildIndex == created.Endpoint.HostSceneBuildIndex)));
    }

    private void OnObjectDestroyed(NetworkObject destroyed)
    {
        _waiting.Remove(destroyed);
        // A scene-placed id comes back with its scene: word of the old object's end leaves the new one's binding be.
        if (!_behaviours.TryGetValue(destroyed.ObjectId, out var behaviour) || behaviour.networkObject != destroyed)
            return;
        _behaviours.Remove(destroyed.ObjectId);
        if (Component.IsAlive(behaviour))
            SceneObject.Destroy(behaviour.SceneObject);
    }

    private NetworkBehaviour? Spawn(NetworkObject created)
    {
        // A behaviour whose scene was unloaded is no binding: a reloaded scene's placed copy takes its place.
        if (_behaviours.TryGetValue(created.ObjectId, out var existing) && Component.IsAlive(existing))
            return existing;
        if (created.IsScenePlaced)
            return BindPlaced(created);
        if (!_templates.TryGetValue(created.ContractIdentity, out var registered) || created.TemplateIndex >= registered.Templates.Length)
        {
            NetLog.LogWarning($"No template {created.TemplateIndex} is registered for {created.Contract}; object {created.ObjectId} stays without a scene object.");
            return null;
        }
        var template = registered.Templates[created.TemplateIndex];
        var sceneObject = template.Instantiate(created.Position, created.Rotation);
        var behaviour = sceneObject.GetComponents<NetworkBehaviour>().FirstOrDefault(b => b.Contract.Identity == created.ContractIdentity);
        if (behaviour is null)
        {
            NetLog.LogWarning($"Template {template.Name} has no behaviour of {created.Contract}.");
            SceneObject.Destroy(sceneObject);
            return null;
        }
        if (created.IsKeptAcrossScenes && sceneObject.Transform.Parent is null)
            SceneObject.KeepAcrossSceneLoads(sceneObject);
        return BindBehaviour(behaviour, created);
    }

    private NetworkBehaviour? BindPlaced(NetworkObject created)
    {
        if (!_placed.Remove(created.ObjectId, out var behaviour) || !Component.IsAlive(behaviour))
        {
            NetLog.LogWarning($"Scene-placed object {created.ObjectId} of {created.Contract} has no counterpart in this peer's scene.");
            return null;
        }
        return BindBehaviour(behaviour, created);
    }

    private NetworkBehaviour BindBehaviour(NetworkBehaviour behaviour, NetworkObject created)
    {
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

    /// <summary>
    /// A scene was loaded: its placed networked behaviours are matched by their place. The host makes their network
    /// objects; a client waits for the host's, which bind the scene's own behaviours rather than new copies.
    /// </summary>
    private void CollectScenePlaced(Scene scene)
    {
        _placed.Clear();
        if (Endpoint is not { } endpoint)
            return;
        foreach (var behaviour in PlacedBehaviours(scene))
        {
            var id = NetEndpoint.ScenePlacedId(scene.BuildIndex, behaviour.ScenePlacement);
            endpoint.Contracts.Register(behaviour.Contract);
            if (!endpoint.IsServer)
            {
                _placed[id] = behaviour;
                continue;
            }
            if (endpoint.RegisterScenePlaced(behaviour.Contract.Identity, scene.BuildIndex, behaviour.ScenePlacement) is { } placed)
            {
                _placed[id] = behaviour;
                _waiting.Remove(placed);
                Spawn(placed);
            }
        }
    }

    private static IEnumerable<NetworkBehaviour> PlacedBehaviours(Scene scene)
    {
        var stack = new Stack<Transform>(scene.RootObjects.Select(o => o.Transform));
        while (stack.Count > 0)
        {
            var transform = stack.Pop();
            foreach (var behaviour in transform.SceneObject.GetComponents<NetworkBehaviour>())
            {
                if (behaviour.ScenePlacement >= 0)
                    yield return behaviour;
            }
            foreach (var child in transform.Children)
                stack.Push(child);
        }
    }
}
