using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Realtime;

namespace Quibboku.Online.Records;

/// <summary>A guest's membership at userPartyMapping/{guestId}: the leader whose party it joined, and when.</summary>
public sealed record PartyMembership(string PartyID, long JoinTime)
{
    /// <summary>The record to write: PartyID, then the server's time as JoinTime.</summary>
    public static JsonObject Write(string leaderId) => new()
    {
        ["PartyID"] = leaderId,
        ["JoinTime"] = ServerValue.Timestamp,
    };

    public static PartyMembership? Read(JsonNode? value, out string? error)
    {
        error = null;
        if (value is not JsonObject record) return RecordError.Fail<PartyMembership>("it is not a map", out error);
        var leader = TreeValues.String(record["PartyID"]);
        if (!UserIds.IsWellFormed(leader)) return RecordError.Fail<PartyMembership>("\"PartyID\" is not a user id", out error);
        return new PartyMembership(leader!, TreeValues.Long(record["JoinTime"]) ?? -1);
    }
}
