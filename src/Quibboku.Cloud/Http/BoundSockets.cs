using System.Net;
using System.Net.Sockets;

namespace Quibboku.Cloud.Http;

/// <summary>HTTP and WebSocket connections that leave from a chosen local address (one loopback address per simulated player).</summary>
public static class BoundSockets
{
    /// <summary>A handler whose connections are bound to <paramref name="local"/> before they connect.</summary>
    public static SocketsHttpHandler Handler(IPAddress local) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
