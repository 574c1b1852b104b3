using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>Creates this peer's own player of the proximity demonstration; the networking layer shows it to the others.</summary>
public class ExampleProximitySpawn : Component
{
    protected override void Start()
    {
        if (!GameSession.HostHasNoPlayer(NetworkManager.Instance))
            NetworkManager.Instance?.InstantiateObject(ExampleProximityPlayer.IDENTITY, 0, sendTransform: true);
    }
}
