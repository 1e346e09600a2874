using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Online.Records;

/// <summary>A user's presence at status/{userId}: "online" or "offline", the display name, and when it changed (−1 when unknown).</summary>
public sealed record PresenceRecord(string state, string name, long last_changed)
{
    public const string Online = "online";
    public const string Offline = "offline";

    public bool IsOnline => state == Online;

    /// <summary>The record to write: state, name, and the server's time of the change.</summary>
    public static JsonObject Write(bool online, string name) => new()
    {
        ["state"] = online ? Online : Offline,
        ["name"] = CoopNames.Clean(name),
        ["last_changed"] = ServerValue.Timestamp,
    };

    /// <summary>Reads a presence record; missing fields stay empty (−1 for the time), the name is cleaned.</summary>
    public static PresenceRecord? Read(JsonNode? value, out string? error)
    {
        error = null;
        if (value is not JsonObject record) return RecordError.Fail<PresenceRecord>("it is not a map", out error);
        var state = record["state"] is null ? "" : TreeValues.String(record["state"]);
        var name = record["name"] is null ? "" : TreeValues.String(record["name"]);
        if (state is null || name is null) return RecordError.Fail<PresenceRecord>("\"state\" and \"name\" must be texts", out error);
        return new PresenceRecord(state, CoopNames.Clean(name), TreeValues.Long(record["last_changed"]) ?? -1);
    }
}
