using System.Collections.Concurrent;
using Quillmoor.Engine;

namespace Quillmoor.Net;

public sealed partial class NetworkManager
{
    /// <summary>Matchmaking answers parsed off the main thread, handed to their handlers in <see cref="Update"/>.</summary>
    private readonly ConcurrentQueue<Action> _listingReplies = new();

    private ListingRegistrar? _registrar;

    /// <summary>The listing client's waits; tests shorten them.</summary>
    internal ListingTimings ListingTimings { get; set; } = ListingTimings.Default;

    /// <summary>
    /// Builds the record for this endpoint (a host) from the menu's values. The port, the player count, the connection
    /// limit and the protocol are the endpoint's own and are read each time the record is sent.
    /// </summary>
    public ListingRegistration BuildRegistration(NetEndpoint endpoint, string gameId, string serverName, string type, string mode, string comment, bool useElo, int eloRequired)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        return new ListingRegistration(gameId, serverName, type, mode, comment, useElo, eloRequired);
    }

    /// <summary>
    /// Opens a connection to the listing server, sends {"get":{"id","type","mode","elo"}}, parses {"hosts":[...]},
    /// closes, and calls <paramref name="onResponse"/> on the main thread (from this component's update) with the
    /// list, or with null when the server was unreachable, failed, timed out or sent no "hosts"; an error line on the
    /// log says which. Several queries may run at once.
    /// </summary>
    public void RequestMatchmaking(string masterServerHost, ushort masterServerPort, int elo, Action<IReadOnlyList<ListingHost>?> onResponse, string gameId, string type, string mode)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        var query = ListingMessages.Query(gameId, type, mode, elo);
        var timeout = ListingTimings.QueryTimeout;
        _ = Task.Run(async () =>
        {
            List<ListingHost>? hosts;
            try
            {
                hosts = await ListingQuery.RunAsync(masterServerHost ?? "", masterServerPort, query, timeout).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                // Whatever went wrong, the menu waits for its answer: it gets none, and the line says why.
                var message = $"Matchmaking failed: asking the listing server at {masterServerHost}:{masterServerPort} went wrong ({exception.Message}).";
                NetLog.LogException(message);
                Log.Error(message);
                hosts = null;
            }
            _listingReplies.Enqueue(() => onResponse(hosts));
        });
    }

    private void RunListingReplies()
    {
        while (_listingReplies.TryDequeue(out var reply))
        {
            try
            {
                reply();
            }
            catch (Exception exception)
            {
                // One handler that throws must not keep the next answer from its own.
                Log.Exception(exception);
            }
        }
    }

    private void StartRegistrar(NetEndpoint endpoint)
    {
        if (!endpoint.IsServer || string.IsNullOrWhiteSpace(MasterServerHost) || Registration is not { } registration)
            return;
        _registrar = new ListingRegistrar(endpoint, MasterServerHost.Trim(), MasterServerPort, registration, ListingTimings);
        _registrar.Start();
    }

    private void StopRegistrar()
    {
        _registrar?.Stop();
        _registrar = null;
    }
}
