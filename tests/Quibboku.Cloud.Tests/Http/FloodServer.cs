using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibboku.Cloud.Tests.Http;

/// <summary>
/// A hostile loopback server: it answers every HTTP request with 200 and a body that never ends,
/// declared as 1.5 GB or sent chunked without a length, for as long as the client keeps reading.
/// </summary>
internal sealed class FloodServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public FloodServer(bool declareLength)
    {
        _listener.Start();
        Uri = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = FloodAsync(client, declareLength);
            }
        });
    }

    public Uri Uri { get; }

    /// <summary>Bytes of body sent so far, over all connections.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    private long _sent;

    private async Task FloodAsync(TcpClient client, bool declareLength)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[8192];
                _ = await stream.ReadAsync(request, _stop.Token);
                var head = declareLength
                    ? "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1500000000\r\n\r\n"
                    : "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                var filler = Encoding.ASCII.GetBytes(new string(' ', 65536));
                var chunk = declareLength ? filler : [.. Encoding.ASCII.GetBytes("10000\r\n"), .. filler, .. "\r\n"u8.ToArray()];
                for (var total = 0L; total < 1_500_000_000L; total += filler.Length)
                {
                    await stream.WriteAsync(chunk, _stop.Token);
                    Interlocked.Add(ref _sent, filler.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client stopped reading, as it should.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
