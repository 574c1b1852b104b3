/*
 * Checks how a Vector3 field travels from its owner through the host to the other peers, and how
 * the copies' displayed value follows it. Start builds a simulated host and clients with the
 * camera contract registered and stores the pair in _pair, which CreateOwnedBy, the waits and
 * Dispose then use, so it has to come first. The tests write with SetField, wait for GetField to
 * show arrival, and compare GetInterpolated for what a peer would display. Host-owned marker
 * objects serve as a measure of progress where the expected result is that nothing arrives.
 */
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>A free-fly camera's position, written by its owner and eased toward on every other peer.</summary>
[Collection(ProcessWideState.Name)]
public sealed class SynchronisedFieldsTests : IDisposable
{
    private const int CameraContract = 4;
    /// <summary>
    /// The field's index in the contract: position is the first field DeclareCamera adds.
    /// </summary>
    private const int Position = 0;
    /// <summary>
    /// Used both in the contract and in the expected values, so the two cannot drift apart.
    /// </summary>
    private const float Factor = 0.15f;

    // What a client sends besides fields while it idles: its own ping (version, type, 8-byte stamp) and a pong
    // (the stamp and the host's clock), one of each a ping interval.
    private const int PingBytes = 10;
    /// <summary>
    /// Two bytes of version and type plus two 8-byte times make 18.
    /// </summary>
    private const int PongBytes = 18;

    // One update of one Vector3 field: version, type, object id, field count, three floats.
    private const int UpdateBytes = 16;

    private static readonly NetContract Camera = DeclareCamera();

    private readonly RecordingNetLogSink _log = new();
    private SimulatedPair? _pair;

    public SynchronisedFieldsTests()
    {
        // The sink is process-wide here, so these tests rely on their collection to keep them from
        // running beside others that use it.
        NetLog.Sink = _log;
        NetworkRpcRunner.UseNetworkThread();
    }

    public void Dispose()
    {
        // The pair closes before the sink is cleared, so lines from closing go to _log. It is null
        // if a test failed before Start finished.
        _pair?.Dispose();
        NetLog.Sink = null;
    }

    private static NetContract DeclareCamera()
    {
        var contract = new NetContract(CameraContract, "FreeFlyCamera");
        contract.AddField("position", typeof(Vector3), Factor);
        return contract;
    }

    [Fact]
    public void The_owners_writes_reach_the_watcher_a_late_joiner_starts_at_the_last_and_copies_glide_toward_it()
    {
        var pair = Start(clients: 2);
        var (owner, watcher) = (pair.Clients[0], pair.Clients[1]);
        var id = CreateOwnedBy(owner);
        var mine = owner.FindObject(id)!;
        var seen = watcher.FindObject(id)!;

        var last = Vector3.Zero;
        // Each write is awaited before the next, so every one of the four values is seen to
        // arrive, ending at (4, 8, -4).
        for (var i = 1; i <= 4; i++)
        {
            last = new Vector3(i, 2 * i, -i);
            mine.SetField(Position, last);
            Assert.Equal(last, mine.GetInterpolatedVector3(Position));
            _pair!.WaitFor(() => seen.GetFieldVector3(Position) == last, $"write {i} to reach the watcher");
        }
        Assert.Equal(last, pair.Host.FindObject(id)!.GetFieldVector3(Position));

        var late = pair.AddClient("Late", Configure);
        _pair!.WaitFor(() => late.FindObject(id) is not null, "the late joiner to get the camera");
        var copy = late.FindObject(id)!;
        Assert.Equal(last, copy.GetFieldVector3(Position));
        // A new copy shows the current value straight away and does not glide in from the origin.
        Assert.Equal(last, copy.GetInterpolatedVector3(Position));

        // The watcher never stepped: it still shows where the camera was made, and each step closes 0.15 of the gap.
        var shown = seen.GetInterpolatedVector3(Position);
        Assert.Equal(Vector3.Zero, shown);
        // X goes from 0 to 0.6, since 0.15 of 4 is 0.6, then to 1.11, since 0.15 of the remaining
        // 3.4 is 0.51.
        for (var step = 0; step < 3; step++)
        {
            watcher.StepInterpolation();
            var expected = shown + (Factor * (last - shown));
            AssertNear(expected, seen.GetInterpolatedVector3(Position), 1e-5f);
            shown = expected;
        }
        // Each step leaves 0.85 of the gap, so after 200 more practically nothing remains and the
        // looser tolerance only absorbs float rounding.
        for (var step = 0; step < 200; step++)
            watcher.StepInterpolation();
        AssertNear(last, seen.GetInterpolatedVector3(Position), 1e-4f);

        // The owner is not eased: it shows what it wrote whatever it steps.
        var next = new Vector3(-7, 0.5f, 30);
        mine.SetField(Position, next);
        owner.StepInterpolation();
        Assert.Equal(next, mine.GetInterpolatedVector3(Position));
        _pair!.WaitFor(() => seen.GetFieldVector3(Position) == next, "the next write to reach the watcher");
        // The value has arrived but the watcher has not stepped since, so its display lags until
        // the snap closes the gap at once.
        Assert.NotEqual(next, seen.GetInterpolatedVector3(Position));
        seen.SnapInterpolation();
        Assert.Equal(next, seen.GetInterpolatedVector3(Position));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Fields_go_out_at_most_once_an_interval_and_not_at_all_while_unchanged_or_written_by_a_non_owner()
    {
        var pair = Start(clients: 2);
        var (owner, watcher) = (pair.Clients[0], pair.Clients[1]);
        var id = CreateOwnedBy(owner);
        var mine = owner.FindObject(id)!;
        Assert.Equal(NetworkObject.DefaultUpdateIntervalMilliseconds, mine.UpdateIntervalMilliseconds);

        // A new value every millisecond or so, like a fast game's frames: the interval bounds what goes out.
        var network = pair.Network;
        var before = owner.BytesSent;
        var started = network.Clock.NowMilliseconds;
        var written = 0;
        // One write per network step, each with a new value, so no write can be skipped as
        // unchanged.
        for (var millisecond = 0; millisecond < 300; millisecond++)
        {
            mine.SetField(Position, new Vector3(++written, 0, 0));
            network.Step();
        }
        var last = new Vector3(written, 0, 0);
        pair.WaitFor(() => pair.Host.FindObject(id)!.GetFieldVector3(Position) == last, "the last write to reach the host");
        var elapsed = network.Clock.NowMilliseconds - started;
        // The owner's other traffic is counted in the same unit, so the bound below has to leave
        // room for it.
        var updates = (owner.BytesSent - before) / (double)UpdateBytes;
        // Allows one update per interval and two spare, plus two per ping interval for a ping and
        // a pong: their 10 + 18 = 28 bytes fit in two updates' 32.
        var allowed = (elapsed / NetworkObject.DefaultUpdateIntervalMilliseconds) + 2 + ((elapsed / NetEndpoint.PingIntervalMilliseconds) + 1) * 2;
        Assert.True(updates <= allowed, $"{updates:0.#} updates' worth of bytes for {written} writes in {elapsed} ms");
        // The lower bound keeps an owner that sends almost nothing from passing.
        Assert.True(updates >= (300 / NetworkObject.DefaultUpdateIntervalMilliseconds) - 1, $"only {updates:0.#} updates in 300 ms of writes");
        Assert.True(written > 3 * allowed, $"only {written} writes: the check above proves nothing");

        // While the owner rewrites the same value and the watcher writes one it may not, six host updates go by.
        var marker = pair.Host.CreateObject(CameraContract, 0, Vector3.Zero, Quaternion.Identity)!;
        _pair!.WaitFor(() => owner.FindObject(marker.ObjectId) is not null, "the owner to get the host's marker");
        var theirs = watcher.FindObject(id)!;
        var (ownerBefore, watcherBefore) = (owner.BytesSent, watcher.BytesSent);
        started = network.Clock.NowMilliseconds;
        // A marker value reaching the owner proves that a host update has gone by, so six rounds
        // give an unwanted send from either client time to happen.
        for (var round = 1; round <= 6; round++)
        {
            mine.SetField(Position, last);
            theirs.SetField(Position, new Vector3(99, 99, 99));
            marker.SetField(Position, new Vector3(round, 0, 0));
            _pair!.WaitFor(() => owner.FindObject(marker.ObjectId)!.GetFieldVector3(Position).X == round, $"marker round {round}");
        }
        // The watcher's write did not even change its own copy.
        Assert.Equal(last, theirs.GetFieldVector3(Position));
        Assert.Equal(last, pair.Host.FindObject(id)!.GetFieldVector3(Position));
        var pings = (ulong)(((network.Clock.NowMilliseconds - started) / NetEndpoint.PingIntervalMilliseconds) + 1);
        // Pings and pongs account for the whole allowance, 28 bytes per ping interval, with one
        // interval added for a partial one.
        Assert.InRange(owner.BytesSent - ownerBefore, 0UL, pings * (PingBytes + PongBytes));
        Assert.InRange(watcher.BytesSent - watcherBefore, 0UL, pings * (PingBytes + PongBytes));

        // Not finite is not written, so not sent either.
        mine.SetField(Position, new Vector3(float.NaN, 0, 0));
        mine.SetField(Position, new Vector3(0, float.PositiveInfinity, 0));
        Assert.Equal(last, mine.GetFieldVector3(Position));
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// The first case has good values and fails on ownership alone. The others come from the owner
    /// and fail on content; six floats make a field count of 2 where the contract declares 1.
    /// </summary>
    public static TheoryData<string, bool, float[]> RefusedUpdates() => new()
    {
        { "a player that does not own it", false, [5, 6, 7] },
        { "the owner, not a number", true, [5, float.NaN, 7] },
        { "the owner, infinite", true, [float.NegativeInfinity, 6, 7] },
        { "the owner, two fields where one is declared", true, [5, 6, 7, 8, 9, 10] },
    };

    [Theory]
    [MemberData(nameof(RefusedUpdates))]
    public void A_field_update_the_host_refuses_is_dropped_with_a_line_and_reaches_no_one(string from, bool fromOwner, float[] values)
    {
        var pair = Start(clients: 3);
        var (owner, intruder, observer) = (pair.Clients[0], pair.Clients[1], pair.Clients[2]);
        var id = CreateOwnedBy(owner);
        var start = new Vector3(1, 1, 1);
        owner.FindObject(id)!.SetField(Position, start);
        _pair!.WaitFor(() => observer.FindObject(id)!.GetFieldVector3(Position) == start, "the first write to reach the observer");
        var marker = pair.Host.CreateObject(CameraContract, 0, Vector3.Zero, Quaternion.Identity)!;
        _pair!.WaitFor(() => observer.FindObject(marker.ObjectId) is not null, "the observer to get the marker");

        // The message is written by hand because SetField ignores non-finite values and writes by
        // a non-owner, so it could not produce these updates.
        var update = new PacketWriter().Begin(MessageType.FieldUpdate);
        update.WriteVarUInt(id);
        update.WriteByte((byte)(values.Length / 3));
        foreach (var value in values)
            update.WriteFloat(value);
        // The sender decides which rule is tested: the same bytes from the intruder fail on
        // ownership.
        LoopbackPair.SendRaw(fromOwner ? owner : intruder, update.ToArray());

        _pair!.WaitFor(() => _log.Warnings.Count == 1, $"the host to drop the update from {from}");
        Assert.Contains("Dropped FieldUpdate", _log.Warnings[0], StringComparison.Ordinal);
        // The marker travels the same sequenced way after the refused update would have: once it is there, so is that.
        marker.SetField(Position, new Vector3(42, 0, 0));
        _pair!.WaitFor(() => observer.FindObject(marker.ObjectId)!.GetFieldVector3(Position).X == 42, "the marker to reach the observer");
        Assert.Equal(start, pair.Host.FindObject(id)!.GetFieldVector3(Position));
        Assert.Equal(start, observer.FindObject(id)!.GetFieldVector3(Position));
        // A refused update costs the sender the message, not its connection.
        Assert.True(owner.IsConnected && intruder.IsConnected);
    }

    /// <summary>
    /// Stores the pair before a test goes on, so Dispose can close it if a later assertion fails.
    /// </summary>
    private SimulatedPair Start(int clients) => _pair = SimulatedPair.Start(new SimulatedNetwork(), clients, configure: Configure);

    private static void Configure(NetEndpoint endpoint) => endpoint.Contracts.Register(Camera);

    /// <summary>A camera owned by a client, once every endpoint has it.</summary>
    private uint CreateOwnedBy(NetEndpoint owner)
    {
        // Call this once per owner: Single below throws if the endpoint already owns another
        // object.
        owner.CreateObject(CameraContract, 0, Vector3.Zero, Quaternion.Identity);
        _pair!.WaitFor(() => owner.Objects.Any(o => o.IsOwner), "the owner to get its camera");
        var id = owner.Objects.Single(o => o.IsOwner).ObjectId;
        foreach (var endpoint in _pair!.Clients.Append(_pair.Host))
            _pair!.WaitFor(() => endpoint.FindObject(id) is not null, $"{endpoint.PlayerName} to get the camera");
        return id;
    }

    /// <summary>
    /// Compares the straight-line distance, so the tolerance covers the three components together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
