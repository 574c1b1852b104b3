/*
 * Talks to the listing server over one TCP connection in newline-ended UTF-8 lines. ConnectAsync
 * is the way in, as the constructor needs a connected socket. Replies carry no link to their
 * requests, so AskAsync takes the next line as its answer: a test must read each earlier reply
 * first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.ListingServer.Tests.Support;

/// <summary>A client of the listing speaking lines over TCP, every read bounded in time.</summary>
public sealed class LineClient : IDisposable
{
    private const int ReadTimeoutMilliseconds = 5000;

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly StreamReader _reader;

    private LineClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // The reader buffers ahead, so incoming data must be read through it; a direct read from
        // the stream could miss bytes already taken.
        _reader = new StreamReader(_stream, new UTF8Encoding(false));
    }

    public static async Task<LineClient> ConnectAsync(IPEndPoint endPoint)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(ReadTimeoutMilliseconds);
        await tcp.ConnectAsync(endPoint, timeout.Token);
        return new LineClient(tcp);
    }

    public Task SendAsync(string line) => SendBytesAsync(Encoding.UTF8.GetBytes(line + "\n"));

    /// <summary>
    /// Adds no newline, so a test can send part of a line or bytes that are not UTF-8.
    /// </summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(ReadTimeoutMilliseconds);
        await _stream.WriteAsync(bytes, timeout.Token);
    }

    /// <summary>The next line, or null when the server closed the connection.</summary>
    public async Task<string?> ReadLineAsync()
    {
        // Running out of time raises OperationCanceledException, which the catch below lets
        // through, so a silent server fails AssertClosedAsync instead of passing as closed.
        using var timeout = new CancellationTokenSource(ReadTimeoutMilliseconds);
        try
        {
            return await _reader.ReadLineAsync(timeout.Token);
        }
        catch (IOException)
        {
            return null; // reset by the server: closed as well
        }
    }

    public async Task<string> AskAsync(string line)
    {
        await SendAsync(line);
        return await ReadLineAsync() ?? throw new IOException($"the server closed the connection instead of answering {line}");
    }

    public async Task AssertClosedAsync()
    {
        var line = await ReadLineAsync();
        Assert.True(line is null, $"expected the connection to be closed, got {line}");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _tcp.Dispose();
    }
}
