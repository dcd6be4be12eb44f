/*
 * Gives web tests a real HTTP endpoint inside the test process. The constructor binds a port and
 * starts an accept loop on the thread pool; the loop passes each request to its own task, which
 * reads the whole body, queues a record of it and then calls the current handler. Handlers
 * therefore run off the test's thread and may overlap. Disposing closes the listener, which ends
 * the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>What the loopback server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 with a free port. Each request is recorded and answered by
/// the handler (default: 200 "ok").
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<ReceivedRequest, HttpListenerResponse, Task>? handler = null)
    {
        Handler = handler ?? ((_, res) => WriteAsync(res, 200, "ok"));
        // A port reported free can be taken by another process before the listener starts, so a
        // failed start picks a new one. Attempts 0 to 4 are retried; a failure on attempt 5
        // reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Read anew for each request, so a test may replace it after the server has started.
    /// </summary>
    public Func<ReceivedRequest, HttpListenerResponse, Task> Handler { get; set; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public static async Task WriteAsync(HttpListenerResponse res, int status, string body, string contentType = "text/plain")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteAsync(res, status, bytes, contentType);
    }

    public static async Task WriteAsync(HttpListenerResponse res, int status, byte[] body, string contentType)
    {
        res.StatusCode = status;
        res.ContentType = contentType;
        // Set before the first write, because the headers go out with it; this is the count of
        // bytes, not of characters.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch
            {
                // Stopping or closing the listener makes the pending wait throw, and that ends the
                // loop.
                return;
            }
            // Not awaited, so a handler that stalls does not keep the loop from accepting the next
            // request.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // HTTP header names ignore case, so lookups in the record do too.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? key in ctx.Request.Headers.Keys)
            {
                if (key != null)
                {
                    headers[key] = ctx.Request.Headers[key] ?? string.Empty;
                }
            }
            var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Url.Query, headers, ms.ToArray());
            // Queued before the handler runs, so a test can see that a request arrived while its
            // answer is still held back.
            Received.Enqueue(req);
            await Handler(req, ctx.Response);
        }
        catch
        {
            // The client may have gone (abort, time-out); nothing to answer then.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number must be read before the socket is stopped.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
