using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// The networked character: every copy on every peer walks to the destinations its owner sends, in the
/// order sent, by the same steering as the offline driver. Positions themselves are never sent.
/// </summary>
public class NetworkMovePlayer : NetworkBehaviour
{
    public const int IDENTITY = 7;
    public const int RPC_SET_MOVE_TARGET = 5;

    /// <summary>The contract every peer speaks for the characters. Only the owner may steer: the server relays the call from no one else.</summary>
    public static readonly NetContract NetworkContract = DeclareContract();

    private readonly CharacterMotor _motor = new();

    public NavAgent? agent { get; private set; }

    private Vector3 _target;

    public float m_TurnAmount => _motor.TurnAmount;

    public float m_ForwardAmount => _motor.ForwardAmount;

    public float m_MovingTurnSpeed
    {
        get => _motor.MovingTurnSpeed;
        set => _motor.MovingTurnSpeed = value;
    }

    public float m_StationaryTurnSpeed
    {
        get => _motor.StationaryTurnSpeed;
        set => _motor.StationaryTurnSpeed = value;
    }

    public Animator? m_Animator { get; private set; }

    public float _isRunning => _motor.RunBlend;

    internal Vector3 Target => _target;

    protected override NetContract Declaration => NetworkContract;

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(IDENTITY, "NetworkMovePlayer");
        contract.AddRpc(RPC_SET_MOVE_TARGET, "SetMoveTarget", new RpcOptions { OwnerOnly = true }, typeof(Vector3));
        return contract;
    }

    protected override void Created() => OnRpc(RPC_SET_MOVE_TARGET, SetMoveTarget);

    /// <summary>Sends the destination to every peer, this one included; the local copy turns when the call comes back.</summary>
    public void SetTarget(Vector3 target)
    {
        if (!IsOwner)
            return;
        SendRpc(RPC_SET_MOVE_TARGET, Receivers.AllBuffered, target);
    }

    private void SetMoveTarget(RpcArgs args) => _target = args.GetNext<Vector3>();

    protected override void Start()
    {
        agent = SceneObject.GetComponentInChildren<NavAgent>();
        m_Animator = GetComponent<Animator>();
        agent!.UpdatePosition = true;
        agent.UpdateRotation = false;
        _target = Transform.Position;
    }

    protected override void Update() => _motor.Steer(Transform, agent!, _target, m_Animator, Time.DeltaTime);

    public void Move(Vector3 move, bool crouch, bool jump) => _motor.Move(Transform, move, Time.DeltaTime);

    protected override void NetworkStart()
    {
        CharacterTemplates.Tint(SceneObject, CharacterTemplates.ColorForPlayer(networkObject!.OwnerId));
        if (IsOwner)
            SceneObject.Tag = "Player";
    }
}
