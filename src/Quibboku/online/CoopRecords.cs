using System.Text.Json.Nodes;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online.Records;

namespace Quibboku.Online;

/// <summary>
/// Reads records that other clients wrote into the tree. Anything that is not a valid record is
/// logged with its path and ignored: nothing read from the tree throws into the game.
/// </summary>
public static class CoopRecords
{
    public delegate T? Reader<T>(JsonNode? value, out string? error) where T : class;

    /// <summary>The record at <paramref name="path"/>, or null (logged) when it is not one.</summary>
    public static T? Read<T>(string path, JsonNode? value, Reader<T> read) where T : class
    {
        try
        {
            var record = read(value, out var error);
            if (record is null) Log.Warning($"Ignored the {typeof(T).Name} at \"{path}\": {error}");
            return record;
        }
        catch (Exception e)
        {
            // Whatever another client wrote, reading it must not fail the game.
            Log.Warning($"Ignored the {typeof(T).Name} at \"{path}\": {e.Message}");
            return null;
        }
    }

    public static QuibbokuPuzzle? Puzzle(string path, JsonNode? value) => Read<QuibbokuPuzzle>(path, value, QuibbokuPuzzle.Read);

    /// <summary>One cell of the 9×9 shared board, in either cell shape.</summary>
    public static QuibbokuTile? Cell(string path, JsonNode? value) =>
        Read(path, value, (JsonNode? v, out string? e) => QuibbokuTile.Read(v, 9, out e));

    public static PresenceRecord? Presence(string path, JsonNode? value) => Read<PresenceRecord>(path, value, PresenceRecord.Read);

    public static PartyMembership? Membership(string path, JsonNode? value) => Read<PartyMembership>(path, value, PartyMembership.Read);

    public static GuestsMap? Guests(string path, JsonNode? value) => Read<GuestsMap>(path, value, GuestsMap.Read);

    /// <summary>The ids of a friend list or invitation map; entries that are not user ids are logged and left out.</summary>
    public static List<string> Ids(string path, JsonNode? value) => Entries(path, value, UserKeyedMap.ReadIds);

    public static Dictionary<string, int> Scores(string path, JsonNode? value) => Entries(path, value, UserKeyedMap.ReadScores);

    public static Dictionary<string, string> Names(string path, JsonNode? value) => Entries(path, value, UserKeyedMap.ReadNames);

    private static T Entries<T>(string path, JsonNode? value, Func<JsonNode?, List<string>, T> read)
    {
        var rejected = new List<string>();
        var result = read(value, rejected);
        foreach (var why in rejected) Log.Warning($"Ignored an entry of \"{path}\": {why}");
        return result;
    }
}
