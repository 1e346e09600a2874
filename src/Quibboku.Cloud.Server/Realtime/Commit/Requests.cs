using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>One node replaced by a write: its keys, its path text, and the new value (null removes).</summary>
internal sealed record PendingWrite(string[] Keys, string Path, TreeNode? Value);

/// <summary>A request handed to the commit loop; <see cref="Id"/> is the client's request number.</summary>
internal abstract record LoopRequest(RealtimeSession Session, long Id);

/// <summary>Set, update, remove, or (with <see cref="ExpectHash"/>) a transaction attempt.</summary>
internal sealed record WriteRequest(RealtimeSession Session, long Id, PendingWrite[] Writes, string? ExpectHash) : LoopRequest(Session, Id);

internal sealed record GetRequest(RealtimeSession Session, long Id, string[] Keys, string Path) : LoopRequest(Session, Id);

internal sealed record ListenRequest(RealtimeSession Session, long Id, string[] Keys, string Path, string Kind, bool Add) : LoopRequest(Session, Id);

/// <summary>Registers <see cref="Write"/> to run at disconnect, or with <see cref="Cancel"/> drops those at the path and below.</summary>
internal sealed record OnDisconnectRequest(RealtimeSession Session, long Id, PendingWrite Write, bool Cancel) : LoopRequest(Session, Id);

/// <summary>The connection ended: run its on-disconnect writes and forget its listeners.</summary>
internal sealed record CloseRequest(RealtimeSession Session) : LoopRequest(Session, 0);

/// <summary>The connection's sign-in has expired: its listeners stop.</summary>
internal sealed record ExpiryRequest(RealtimeSession Session) : LoopRequest(Session, 0);
