using System.Net;
using System.Net.Sockets;

namespace Quibboku.Cloud.Tests.Realtime;

/// <summary>
/// A loopback TCP relay in front of the server. It can be pointed at a restarted server on another
/// port, and it can freeze: keep every connection open but pass nothing, as a vanished network does.
/// </summary>
internal sealed class TcpRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private volatile bool _frozen;

    public TcpRelay(Uri target)
    {
        Target = target;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>http://127.0.0.1:RELAYPORT/</summary>
    public Uri BaseUri => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Where new connections are relayed to.</summary>
    public Uri Target { get; set; }

    /// <summary>Stops passing bytes on every connection, without closing any.</summary>
    public void Freeze() => _frozen = true;

    /// <summary>Passes bytes again on the connections made from now on.</summary>
    public void Thaw() => _frozen = false;

    /// <summary>Closes every relayed connection (new ones are still accepted).</summary>
    public void DropAll()
    {
        lock (_open)
        {
            foreach (var client in _open) client.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = RelayAsync(inbound);
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        var outbound = new TcpClient();
        try
        {
            await outbound.ConnectAsync(Target.Host, Target.Port, _stop.Token);
        }
        catch (Exception)
        {
            inbound.Dispose();
            outbound.Dispose();
            return;
        }
        lock (_open) _open.AddRange([inbound, outbound]);
        await Task.WhenAny(PumpAsync(inbound, outbound), PumpAsync(outbound, inbound));
        if (_frozen) return; // a frozen link stays open and silent
        inbound.Dispose();
        outbound.Dispose();
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16384];
        try
        {
            var source = from.GetStream();
            var sink = to.GetStream();
            while (true)
            {
                var read = await source.ReadAsync(buffer, _stop.Token);
                if (read == 0 || _frozen) return;
                await sink.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception) { }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        return ValueTask.CompletedTask;
    }
}
