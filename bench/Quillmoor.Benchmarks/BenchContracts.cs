using System.Numerics;
using Quillmoor.Net;

namespace Quillmoor.Benchmarks;

/// <summary>The contracts the network benchmarks declare, and the size of the call they send.</summary>
internal static class BenchContracts
{
    public const int CallIdentity = 1;
    public const int WalkerIdentity = 2;
    public const int MoveRpc = NetContract.FirstRpcId;

    /// <summary>
    /// A call on object 1 with one Vector3, either way: version, type, object id, call id, receivers or sender, argument
    /// count, then the tagged Vector3. The raw baselines send messages of this size.
    /// </summary>
    public const int CallBytes = 19;

    public static readonly NetContract Call = DeclareCall();

    /// <summary>One synchronised Vector3, sent at the default interval.</summary>
    public static readonly NetContract Walker = DeclareWalker();

    private static NetContract DeclareCall()
    {
        var contract = new NetContract(CallIdentity, "Bench");
        contract.AddRpc(MoveRpc, "Move", typeof(Vector3));
        return contract;
    }

    private static NetContract DeclareWalker()
    {
        var contract = new NetContract(WalkerIdentity, "Walker");
        contract.AddField("Position", typeof(Vector3));
        return contract;
    }
}
