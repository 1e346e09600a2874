using System.Net.Sockets;
using System.Text;

namespace Quibboku.Game.Instance;

/// <summary>
/// The hand-over between two copies on one data folder, over the running copy's local socket: the second copy
/// sends one line, "front" or "link URL", and the running copy answers "ok" once it has taken it.
/// </summary>
public static class HandOverProtocol
{
    /// <summary>The running copy's answer.</summary>
    public const string Answer = "ok";

    /// <summary>How long either side waits for the other.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private const string Front = "front";
    private const string LinkPrefix = "link ";
    private const int LongestLine = 16 * 1024;

    /// <summary>The line that hands <paramref name="item"/> over.</summary>
    public static string Write(HandOver item) => item.Link is { } link ? LinkPrefix + link : Front;

    /// <summary>Reads a hand-over line; false for anything else.</summary>
    public static bool TryRead(string line, out HandOver item)
    {
        item = new HandOver(null);
        if (line == Front) return true;
        if (!line.StartsWith(LinkPrefix, StringComparison.Ordinal) || line.Length == LinkPrefix.Length) return false;
        item = new HandOver(line[LinkPrefix.Length..]);
        return true;
    }

    /// <summary>Reads up to the first line break (null when the other side closed first or the line is too long).</summary>
    public static async Task<string?> ReadLine(Socket socket, CancellationToken cancel)
    {
        var bytes = new List<byte>();
        var buffer = new byte[1024];
        while (bytes.Count <= LongestLine)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, cancel);
            if (n == 0) return null;
            int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            bytes.AddRange(buffer.AsSpan(0, end < 0 ? n : end).ToArray());
            if (end >= 0) return Encoding.UTF8.GetString(bytes.ToArray());
        }
        return null;
    }

    /// <summary>
    /// Hands <paramref name="item"/> to the copy running on <paramref name="dataDir"/>. Returns null when it took
    /// it, else why not. A copy that is just starting may not listen yet: it is asked again for a while.
    /// </summary>
    public static async Task<string?> Send(string dataDir, HandOver item)
    {
        var path = Path.Combine(dataDir, SingleInstance.SocketFileName);
        using var timeout = new CancellationTokenSource(Patience);
        string problem = "it does not listen";
        while (!timeout.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await socket.ConnectAsync(new UnixDomainSocketEndPoint(path), timeout.Token);
                await socket.SendAsync(Encoding.UTF8.GetBytes(Write(item) + "\n"), SocketFlags.None, timeout.Token);
                string? answer = await ReadLine(socket, timeout.Token);
                return answer == Answer ? null : "it did not take the hand-over";
            }
            catch (SocketException e)
            {
                problem = e.Message;
            }
            catch (OperationCanceledException)
            {
                break;
            }
            try { await Task.Delay(100, timeout.Token); }
            catch (OperationCanceledException) { break; }
        }
        return $"it did not answer within {Patience.TotalSeconds:0} s ({problem})";
    }
}
