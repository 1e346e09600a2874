/*
 * Holds the open sessions by id in a concurrent dictionary, so connections can come and go while
 * another thread walks All, which is a snapshot.
 */
using System.Collections.Concurrent;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>The open connections, for the heartbeat check.</summary>
internal sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<long, RealtimeSession> _sessions = new();

    public IEnumerable<RealtimeSession> All => _sessions.Values;

    public void Add(RealtimeSession session) => _sessions[session.Id] = session;

    public void Remove(RealtimeSession session) => _sessions.TryRemove(session.Id, out _);
}
