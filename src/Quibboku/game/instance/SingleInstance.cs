using System.Net.Sockets;
using System.Text;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Game.Instance;

/// <summary>
/// One running copy of the game per data folder. The copy that runs holds an exclusive lock on
/// "quibboku.lock" in the folder (the system drops it when the process ends, however it ends, so a killed
/// copy leaves nothing that blocks the next start) and listens on the local socket "quibboku.sock" beside it.
/// A second start finds the lock taken and hands its link (if any) to the running copy over that socket,
/// asking it to come to the front. What arrives is delivered on the main thread through <see cref="Deliver"/>.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string LockFileName = "quibboku.lock";

    /// <summary>The socket's name in the data folder.</summary>
    public const string SocketFileName = "quibboku.sock";

    private readonly FileStream _lock;
    private readonly string _socketPath;
    private readonly Task<Socket?> _listening;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly Queue<HandOver> _pending = new();
    private Action<Action>? _post;
    private Action<HandOver>? _handler;

    private SingleInstance(FileStream lockFile, string socketPath)
    {
        _lock = lockFile;
        _socketPath = socketPath;
        // Made on the thread pool, off the start's path; a second start keeps trying to reach it meanwhile.
        _listening = Task.Run(() =>
        {
            var listener = TryListen(socketPath);
            if (listener is not null) _ = AcceptLoop(listener, _stop.Token);
            return listener;
        });
    }

    /// <summary>True when this copy takes hand-overs (the socket could be made); waits for the socket to be made.</summary>
    public bool Listening => _listening.GetAwaiter().GetResult() is not null;

    /// <summary>
    /// Takes the data folder for this copy; null when another copy holds it. Throws <see cref="IOException"/>
    /// when the folder cannot be made or the lock file cannot be opened at all.
    /// </summary>
    public static SingleInstance? TryAcquire(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var lockPath = Path.Combine(dataDir, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
        return new SingleInstance(stream, Path.Combine(dataDir, SocketFileName));
    }

    /// <summary>
    /// From now on, hands every hand-over (those that came before as well) to <paramref name="handler"/>
    /// through <paramref name="post"/>, which runs it on the main thread.
    /// </summary>
    public void Deliver(Action<Action> post, Action<HandOver> handler)
    {
        lock (_gate)
        {
            _post = post;
            _handler = handler;
            while (_pending.TryDequeue(out var item)) post(() => handler(item));
        }
    }

    private void Receive(HandOver item)
    {
        lock (_gate)
        {
            if (_post is { } post && _handler is { } handler) post(() => handler(item));
            else _pending.Enqueue(item);
        }
    }

    private static Socket? TryListen(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // Whoever holds the lock owns the socket's name: one left by a killed copy is stale.
            if (File.Exists(path)) File.Delete(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(8);
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            socket.Dispose();
            Log.Warning($"A second start on this data folder cannot hand its link to this copy: the socket {path} cannot be made ({e.Message})");
            return null;
        }
    }

    private async Task AcceptLoop(Socket listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client, stop);
        }
    }

    private async Task Serve(Socket client, CancellationToken stop)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(HandOverProtocol.Patience);
                string? line = await HandOverProtocol.ReadLine(client, timeout.Token);
                if (line is null || !HandOverProtocol.TryRead(line, out var item)) return;
                Receive(item);
                await client.SendAsync(Encoding.UTF8.GetBytes(HandOverProtocol.Answer + "\n"), SocketFlags.None, timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // A caller that gave up or sent nothing: nothing to deliver.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_listening.GetAwaiter().GetResult() is { } listener)
        {
            listener.Dispose();
            try { File.Delete(_socketPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _lock.Dispose();
        _stop.Dispose();
    }
}

/// <summary>What a second start handed over: its link, or none (it only asked this copy to come to the front).</summary>
public sealed record HandOver(string? Link);
