/*
 * Asks a listing server for its games over a TCP connection that serves one query. The caller
 * passes the query without its newline; ListingLineReader takes the first reply line and
 * ListingMessages.ParseHosts turns it into hosts. One deadline covers connecting, sending and
 * reading together. An empty list is a successful answer, whereas null means the query failed.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Net;

/// <summary>
/// One matchmaking query off the main thread: connect, send the query line, read one reply line, close. Every way it
/// can fail ends in null, after one error line that names the server.
/// </summary>
internal static class ListingQuery
{
    public static async Task<List<ListingHost>?> RunAsync(string host, ushort port, string query, TimeSpan timeout)
    {
        var server = $"{host}:{port}";
        if (string.IsNullOrWhiteSpace(host))
            return Fail("Matchmaking needs a listing server, and none is set.");
        using var deadline = new CancellationTokenSource(timeout);
        // Lets the last catch tell a server that was never reached from a connection lost while
        // sending or reading.
        var connected = false;
        try
        {
            using var client = new TcpClient { NoDelay = true };
            await client.ConnectAsync(host, port, deadline.Token).ConfigureAwait(false);
            connected = true;
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.UTF8.GetBytes(query + "\n"), deadline.Token).ConfigureAwait(false);
            var line = await new ListingLineReader(stream, ListingLineReader.DefaultMaxLineBytes).ReadLineAsync(deadline.Token).ConfigureAwait(false);
            if (line is null)
                return Fail($"Matchmaking failed: the listing server at {server} closed the connection without an answer.");
            var hosts = ListingMessages.ParseHosts(line, out var problem, out var skipped);
            if (hosts is null)
                return Fail($"Matchmaking failed: the listing server at {server} {problem}.");
            // Unusable entries do not fail the query: of three hosts with one lacking a port, the
            // other two are returned.
            if (skipped > 0)
                NetLog.LogWarning($"The listing server at {server} sent {skipped} host entr{(skipped == 1 ? "y" : "ies")} without an address and port to join; left out.");
            return hosts;
        }
        catch (OperationCanceledException)
        {
            // The deadline is the token's one source of cancellation, so this means time ran out;
            // 2500 ms prints as "2.5" in any culture.
            return Fail($"Matchmaking failed: the listing server at {server} did not answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.");
        }
        catch (InvalidDataException exception)
        {
            return Fail($"Matchmaking failed: the listing server at {server} sent {exception.Message}.");
        }
        catch (Exception exception) when (exception is SocketException or IOException)
        {
            var what = connected ? "dropped the connection" : "could not be reached";
            return Fail($"Matchmaking failed: the listing server at {server} {what} ({ListingRegistrar.Describe(exception)}).");
        }
    }

    /// <summary>
    /// Logs and reports the message, then returns null so that each failing path can end in one
    /// statement.
    /// </summary>
    private static List<ListingHost>? Fail(string message)
    {
        NetLog.LogWarning(message);
        NetErrors.Report(message);
        return null;
    }
}
