using System.Net;
using System.Net.Sockets;

namespace Quibboku.Tests.Online;

/// <summary>
/// A loopback TCP relay to the server that can be frozen: from then on nothing passes in either
/// direction and no connection is closed, as when a player's machine dies or its network goes.
/// </summary>
internal sealed class FreezingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private volatile bool _frozen;

    public FreezingProxy(Uri server)
    {
        _server = server;
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Uri => new UriBuilder(_server) { Port = ((IPEndPoint)_listener.LocalEndpoint).Port }.Uri;

    public void Freeze() => _frozen = true;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            lock (_open) _open.Add(client);
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        if (_frozen) return;
        var upstream = new TcpClient();
        lock (_open) _open.Add(upstream);
        try
        {
            await upstream.ConnectAsync(_server.Host, _server.Port, _stop.Token);
            await Task.WhenAny(PumpAsync(client.GetStream(), upstream.GetStream()), PumpAsync(upstream.GetStream(), client.GetStream()));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        if (_frozen) return;
        client.Dispose();
        upstream.Dispose();
    }

    private async Task PumpAsync(Stream from, Stream to)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await from.ReadAsync(buffer, _stop.Token);
            if (read == 0 || _frozen) break;
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
        // Frozen: hold the connection open and silent until the proxy goes.
        if (_frozen) await Task.Delay(Timeout.Infinite, _stop.Token);
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
            foreach (var client in _open) client.Dispose();
        return ValueTask.CompletedTask;
    }
}
