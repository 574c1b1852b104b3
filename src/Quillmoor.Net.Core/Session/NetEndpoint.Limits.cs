using System.Diagnostics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>How long after a line about a player's dropped or refused messages further ones are only counted.</summary>
    private static readonly TimeSpan DropLogWindow = TimeSpan.FromSeconds(5);

    /// <summary>Client: the host refused one of this side's calls for coming too often (network thread).</summary>
    public event Action<NetworkObject, RpcSignature>? CallRefused;

    /// <summary>
    /// Server: takes one of the player's tokens for a rate-limited call. Without one the call is refused with a line
    /// (one per player every few seconds) and the player is told, as long as its notices keep to the rate too.
    /// </summary>
    private bool WithinRate(NetPlayer player, NetworkObject target, RpcSignature signature, RpcRate rate)
    {
        // The session's own clock: on the simulated network the rates move with the time the test steps.
        var now = _time.GetTimestamp();
        var allowances = player.Allowances ??= [];
        var key = (target.Contract.Identity, signature.Id);
        if (!allowances.TryGetValue(key, out var allowance))
            allowances[key] = allowance = new RpcAllowance(now, rate);
        if (allowance.TryCall(rate, now, Stopwatch.Frequency))
            return true;
        Refuse(player, NetLogKind.Warning, $"Refused {signature.Name} from {DescribePlayer(player.NetworkId)}: more than {rate}.");
        if (allowance.TryNotice(rate, now, Stopwatch.Frequency))
        {
            var notice = Writer().Begin(MessageType.RpcRefused);
            notice.WriteVarUInt(target.ObjectId);
            notice.WriteByte((byte)signature.Id);
            Send(player.NetworkId, notice);
        }
        return false;
    }

    /// <summary>Server: counts a refused call against its player, with one line per player every few seconds, then a count.</summary>
    private void Refuse(NetPlayer player, NetLogKind kind, string line)
    {
        player.CountRefusedCall();
        var key = $"refused {player.NetworkId}";
        var log = _dropLog;
        Defer(() =>
        {
            if (kind == NetLogKind.Warning)
                log.LogWarning(key, line);
            else
                log.Log(key, line);
        });
    }

    /// <summary>A player as this host knows it, for a log line: network id, then name and address where known.</summary>
    private string DescribePlayer(uint id)
    {
        var name = FindPlayer(id)?.Name ?? "";
        var where = _playerAddresses.TryGetValue(id, out var address) ? $"at {address}" : "";
        var known = name.Length > 0 && where.Length > 0 ? $"{name} {where}" : name + where;
        return known.Length > 0 ? $"player {id} ({known})" : $"player {id}";
    }

    /// <summary>Client: the host says a call of ours came too often and went nowhere.</summary>
    private void ReadRpcRefused(ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        var rpcId = reader.ReadByte();
        reader.ExpectEnd();
        // The object may have gone meanwhile; then there is no one left to tell.
        if (!_objects.TryGetValue(objectId, out var target) || target.Contract.FindRpc(rpcId) is not { } signature)
            return;
        if (CallRefused is { } handler)
            Defer(() => handler(target, signature));
    }
}
