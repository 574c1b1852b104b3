using System.Net;
using System.Text;
using Prometheus;

namespace Quillmoor.Server.Metrics;

/// <summary>
/// Answers GET /metrics in the Prometheus text format and GET /healthz with "ok", on a port of its own, on the BCL's
/// HTTP listener; anything else is 404 (405 for another method). Requests are served one at a time: scrapes are rare.
/// </summary>
public sealed class MetricsHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CollectorRegistry _registry;
    private readonly Func<bool> _healthy;
    private readonly CancellationTokenSource _stop = new();
    private Task? _serving;

    public MetricsHttpServer(CollectorRegistry registry, Func<bool> healthy)
    {
        _registry = registry;
        _healthy = healthy;
    }

    /// <summary>Listens on <paramref name="address"/> (0.0.0.0 for every interface); false with the reason when the port cannot be had.</summary>
    public bool TryStart(string address, ushort port, out string? problem)
    {
        var host = address is "0.0.0.0" or "::" ? "*" : address.Contains(':', StringComparison.Ordinal) ? $"[{address}]" : address;
        _listener.Prefixes.Add($"http://{host}:{port}/");
        try
        {
            _listener.Start();
        }
        catch (HttpListenerException exception)
        {
            problem = exception.Message;
            return false;
        }
        _serving = Task.Run(ServeAsync);
        problem = null;
        return true;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                await AnswerAsync(context).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The scraper went away mid-answer; the next one is served as usual.
            }
            finally
            {
                context.Response.Close();
            }
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url?.AbsolutePath ?? "";
        var response = context.Response;
        if (path is not ("/metrics" or "/healthz"))
        {
            await TextAsync(response, 404, "not found\n").ConfigureAwait(false);
            return;
        }
        if (context.Request.HttpMethod is not ("GET" or "HEAD"))
        {
            response.AddHeader("Allow", "GET, HEAD");
            await TextAsync(response, 405, "method not allowed\n").ConfigureAwait(false);
            return;
        }
        if (path == "/healthz")
        {
            var healthy = _healthy();
            await TextAsync(response, healthy ? 200 : 503, healthy ? "ok\n" : "stopping\n").ConfigureAwait(false);
            return;
        }
        using var body = new MemoryStream();
        await _registry.CollectAndExportAsTextAsync(body, _stop.Token).ConfigureAwait(false);
        response.StatusCode = 200;
        response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        response.ContentLength64 = body.Length;
        body.Position = 0;
        await body.CopyToAsync(response.OutputStream, _stop.Token).ConfigureAwait(false);
    }

    private static async Task TextAsync(HttpListenerResponse response, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_listener.IsListening)
            _listener.Stop();
        _listener.Close();
        try
        {
            _serving?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Stopping the listener ends the loop with an exception it already handles; nothing else is left to do.
        }
        _stop.Dispose();
    }
}
