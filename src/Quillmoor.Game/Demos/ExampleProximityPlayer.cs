using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>
/// A player of the proximity demonstration: its owner moves it in the x-y plane and publishes where it is; on the
/// server it tells the networking layer where its owning player stands, so that Space recolours it only on the
/// peers of players near it.
/// </summary>
public class ExampleProximityPlayer : NetworkBehaviour
{
    public const int IDENTITY = 3;
    public const int RPC_SEND_COLOR = 5;

    /// <summary>Index of the synchronised <c>position</c> field.</summary>
    public const int POSITION = 0;

    public static readonly NetContract NetworkContract = DeclareContract();

    /// <summary>World units per second.</summary>
    public float speed = 5f;

    /// <summary>The renderer whose own colour the calls change; taken on the first frame.</summary>
    public MeshRenderer? matRef;

    /// <summary>World units within which this peer's colour calls are heard.</summary>
    public float proximityDistance = 1f;

    protected override NetContract Declaration => NetworkContract;

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(IDENTITY, "ExampleProximityPlayer");
        contract.AddField("position", typeof(Vector3), 0.15f);
        // Only the owner recolours its player: the server relays the call from no one else.
        contract.AddRpc(RPC_SEND_COLOR, "SendColor", new RpcOptions { OwnerOnly = true }, typeof(Vector4));
        return contract;
    }

    protected override void Created() => OnRpc(RPC_SEND_COLOR, SendColor);

    protected override void Start() => matRef = GetComponent<MeshRenderer>();

    protected override void NetworkStart()
    {
        base.NetworkStart();
        if (NetworkManager.Instance?.Endpoint is { } endpoint)
            endpoint.ProximityDistance = proximityDistance;
    }

    protected override void Update()
    {
        if (networkObject is not { } bound)
            return;
        if (IsOwner)
        {
            var step = speed * Time.DeltaTime;
            Transform.Position += new Vector3(Input.GetAxis("Horizontal") * step, Input.GetAxis("Vertical") * step, 0);
            bound.SetField(POSITION, Transform.Position);
            if (Input.GetKeyDown(KeyCode.Space))
            {
                // Drawn one after the other, so a scripted source gives red, green and blue in that order.
                var r = GameRandom.Value;
                var g = GameRandom.Value;
                var b = GameRandom.Value;
                SendRpc(RPC_SEND_COLOR, Receivers.AllProximity, new Vector4(r, g, b, 1f));
            }
        }
        else
        {
            Transform.Position = bound.GetInterpolatedVector3(POSITION);
        }
        if (IsServer)
            UpdatePlayerProximityOnServer();
    }

    private void UpdatePlayerProximityOnServer()
    {
        if (networkObject!.Owner is { } owner)
            owner.ProximityLocation = Transform.Position;
    }

    private void SendColor(RpcArgs args)
    {
        var color = args.GetNext<Vector4>();
        // A call may come in the frame the copy was made, before its first frame took the renderer.
        matRef ??= GetComponent<MeshRenderer>();
        // A peer's colour is still untrusted: anything but numbers is no colour, and channels stay in range.
        if (matRef is null || !float.IsFinite(color.X) || !float.IsFinite(color.Y) || !float.IsFinite(color.Z) || !float.IsFinite(color.W))
            return;
        matRef.Color = new Color(Channel(color.X), Channel(color.Y), Channel(color.Z), Channel(color.W));
    }

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
