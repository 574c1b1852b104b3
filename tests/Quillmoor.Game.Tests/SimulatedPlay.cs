using Quillmoor.Engine.Testing;
using Quillmoor.Net;

namespace Quillmoor.Game.Tests;

/// <summary>
/// The game's sessions on a simulated network whose clock the game's own frames step: every session the menu or a
/// test makes through <see cref="MultiplayerMenu.Endpoints"/> lives there, and a frame of game time is a frame of
/// network time, so a networked test needs no real time and plays the same on every run.
/// </summary>
internal sealed class SimulatedPlay : IDisposable
{
    private HeadlessHost? _host;

    public SimulatedPlay(HeadlessHost? host = null, LinkConditions? conditions = null, int seed = 1)
    {
        Network = new SimulatedNetwork(seed, conditions);
        MultiplayerMenu.Endpoints = Network;
        if (host is not null)
            Drive(host);
    }

    public SimulatedNetwork Network { get; }

    /// <summary>From now on each frame of <paramref name="host"/> steps the network by the frame's time.</summary>
    public void Drive(HeadlessHost host)
    {
        _host = host;
        host.FrameStarting += Network.AdvanceFrame;
    }

    public void Dispose()
    {
        if (_host is not null)
            _host.FrameStarting -= Network.AdvanceFrame;
        MultiplayerMenu.Endpoints = SocketEndpointFactory.Instance;
    }
}
