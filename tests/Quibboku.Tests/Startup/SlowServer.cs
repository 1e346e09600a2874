/*
 * Serves tests that need a late, missing or malformed HTTP answer. The constructor picks a free
 * port and starts a background accept loop; each request gets its own task that waits, then writes
 * the body. Dispose ends both the loop and the waiting requests.
 */
using System.Net;
using System.Net.Sockets;

namespace Quibboku.Tests.Startup;

/// <summary>A loopback HTTP server that answers every request after <paramref name="delay"/> with <paramref name="body"/>.</summary>
internal sealed class SlowServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public SlowServer(TimeSpan delay, string body)
    {
        var port = FreePort();
        Uri = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(Uri.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Closing the listener makes this pending call throw, which is how the loop
                // normally ends.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Not awaited, so a request still in its delay does not keep the next one from
                // being accepted.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        // With an infinite delay only the token ends this wait; the catch below
                        // then aborts the response.
                        await Task.Delay(delay, _stop.Token);
                        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                        context.Response.ContentType = "application/json";
                        context.Response.Headers["ETag"] = "\"v1\"";
                        await context.Response.OutputStream.WriteAsync(bytes);
                        context.Response.Close();
                    }
                    catch (Exception) { context.Response.Abort(); }
                });
            }
        });
    }

    public Uri Uri { get; }

    /// <summary>A loopback port nobody listens on (as far as can be known).</summary>
    internal static int FreePort()
    {
        // Port 0 lets the system choose. The socket is released on return, so the caller can bind
        // the port itself.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
