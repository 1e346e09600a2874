namespace Quibboku.Cloud.Protocol;

/// <summary>Names used in the frames of the realtime connection (see docs/protocol.md).</summary>
public static class Wire
{
    /// <summary>Path of the realtime WebSocket endpoint.</summary>
    public const string RealtimePath = "/realtime";

    /// <summary>Operations a client sends, in the "op" field.</summary>
    public static class Ops
    {
        public const string Auth = "auth";
        public const string Set = "set";
        public const string Update = "update";
        public const string Get = "get";
        public const string Transaction = "tx";
        public const string Listen = "listen";
        public const string Unlisten = "unlisten";
        public const string OnDisconnectSet = "ondisconnect_set";
        public const string OnDisconnectCancel = "ondisconnect_cancel";
        public const string Ping = "ping";
        public const string PushAttach = "push_attach";
        public const string PushSubscribe = "push_subscribe";
        public const string PushUnsubscribe = "push_unsubscribe";
    }

    /// <summary>Kinds of server-initiated frames, in the "ev" field.</summary>
    public static class Events
    {
        public const string Hello = "hello";
        public const string Value = "value";
        public const string ChildChanged = "child_changed";
        public const string Push = "push";
        public const string Cancelled = "cancelled";
    }

    /// <summary>Listener kinds, in the "kind" field of listen and unlisten.</summary>
    public static class Kinds
    {
        public const string Value = "value";
        public const string ChildChanged = "child_changed";
    }

    /// <summary>Error codes of a failed answer, in the "error" field; "message" says the rest in words.</summary>
    public static class Errors
    {
        public const string Malformed = "malformed";
        public const string TooLarge = "too_large";
        public const string InvalidPath = "invalid_path";
        public const string InvalidValue = "invalid_value";
        public const string Unauthenticated = "unauthenticated";
        public const string TokenExpired = "token_expired";
        public const string PermissionDenied = "permission_denied";
        public const string Conflict = "conflict";
        public const string Unavailable = "unavailable";
        public const string QuotaExceeded = "quota_exceeded";
    }
}
