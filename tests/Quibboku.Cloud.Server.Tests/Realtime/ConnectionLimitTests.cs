using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public sealed class FewConnectionsFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Realtime__MaxConnections"] = "3",
    ["Cloud__Realtime__MaxUnauthenticatedConnections"] = "3",
    ["Cloud__Realtime__MaxConnectionsPerAddress"] = "6",
});

public class ConnectionLimitTests(FewConnectionsFixture fixture) : IClassFixture<FewConnectionsFixture>
{
    private CloudServerProcess Server => fixture.Server;

    [Fact]
    public async Task Past_the_realtime_limit_a_connection_is_refused_with_503_until_a_place_is_free()
    {
        var held = new List<RawConnection>();
        for (var i = 0; i < 3; i++) held.Add(await RawConnection.OpenAsync(Server.WebSocketUri));
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => ConnectAsync());
        Assert.Contains("503", refused.Message);
        await held[0].DisposeAsync();
        await WaitUntilAsync(async () => await TryConnectAsync());
        foreach (var connection in held.Skip(1)) await connection.DisposeAsync();
    }

    [Fact]
    public async Task Past_the_limit_per_address_sockets_are_dropped_and_another_address_is_served()
    {
        var sockets = new List<TcpClient>();
        // A socket is counted when the server takes it up, not when it connects: on a busy machine a later
        // attempt can be counted first and one of these dropped in its stead, so one dropped is replaced.
        async Task HoldSixAsync()
        {
            foreach (var closed in sockets.Where(s => s.Client.Poll(0, SelectMode.SelectRead) && s.Client.Available == 0).ToList())
            {
                sockets.Remove(closed);
                closed.Dispose();
            }
            while (sockets.Count < 6)
            {
                var socket = new TcpClient();
                await socket.ConnectAsync(IPAddress.Loopback, Server.BaseUri.Port);
                sockets.Add(socket);
            }
        }
        await WaitUntilAsync(async () =>
        {
            await HoldSixAsync();
            return !await TryConnectAsync();
        });
        Assert.True(await TryConnectAsync(IPAddress.Parse("127.0.0.2")), "another address is still served");
        foreach (var socket in sockets) socket.Dispose();
        await WaitUntilAsync(async () => await TryConnectAsync());
    }

    private async Task<bool> TryConnectAsync(IPAddress? from = null)
    {
        try
        {
            await ConnectAsync(from);
            return true;
        }
        catch (WebSocketException)
        {
            return false;
        }
    }

    private async Task ConnectAsync(IPAddress? from = null)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var invoker = new HttpMessageInvoker(handler);
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await socket.ConnectAsync(new Uri(Server.WebSocketUri, "realtime"), invoker, timeout.Token);
        socket.Abort();
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 50; i++)
        {
            if (await condition()) return;
            await Task.Delay(100);
        }
        Assert.Fail("the condition did not hold within 5 s");
    }
}
