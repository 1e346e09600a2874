using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Online.Records;

namespace Quibboku.Online;

// The co-op generation: learnt from MultiPlayerCurrentId, and followed when the operators switch it.
// A leader carries its party (and its running game) into the new generation; its members re-join
// once the leader's migration marker appears there.
public sealed partial class RealTimeDatabaseManager
{
    /// <summary>The games and party prefixes of the generation before the last switch, while a migration is followed.</summary>
    public string? old_soduko_puzzles_path { get; private set; }

    public string? old_party_path { get; private set; }

    /// <summary>
    /// Raised on the main thread when the leader's game has been copied into the new generation
    /// (for the leader and its guests alike), with the old games and party prefixes: the game's co-op
    /// side drops its listeners there and joins the copy.
    /// </summary>
    public event Action<string, string>? PuzzleMigrated;

    public void listenForMultiPlayerID() => Ref(CoopPaths.MULTI_PLAYER_CURRENT_ID_PATH).ValueChanged += MultiPlayerIDChanged;

    /// <summary>Handler of MultiPlayerCurrentId: the first value brings up the co-op listeners, later ones switch generation.</summary>
    public void MultiPlayerIDChanged(object? sender, ValueChangedEventArgs e)
    {
        if (!HasValue(CoopPaths.MULTI_PLAYER_CURRENT_ID_PATH, e.DatabaseError, e.Snapshot)) return;
        var generation = e.Snapshot!.ToString()!;
        if (CoopPaths.IsUsableGeneration(generation) is { } why)
        {
            Log.Warning($"Co-op: ignored the generation \"{generation}\" at {CoopPaths.MULTI_PLAYER_CURRENT_ID_PATH}: {why}");
            return;
        }
        if (!MP_GotMultiPlayerID)
        {
            MP_GotMultiPlayerID = true;
            Paths.SetGeneration(generation);
            GetPartyIDAndAddListeners();
            AddListenersForPartyInvitations();
            ListenForAcceptedPartyInvites();
            AddListenerForFriends();
            return;
        }
        if (generation == multiplayerID) return;
        SwitchGeneration(generation);
    }

    private void SwitchGeneration(string generation)
    {
        RemoveListenersForPartyInvitations();
        RemoveListenerForAcceptedPartyInvites();
        var leader = MultiplayerLeaderID;
        var oldGuests = mp_status == MULTI_PLAYER_STATUS.LEADER ? Paths.PartyGuests(Me) : null;
        var oldGames = mp_status == MULTI_PLAYER_STATUS.LEADER ? Paths.Games(Me) : null;
        old_soduko_puzzles_path = Paths.SODUKO_PUZZLES_PATH;
        old_party_path = Paths.PARTY_PATH;
        Paths.SetGeneration(generation);
        Log.Info($"Co-op: the generation is now \"{generation}\"");

        if (mp_status == MULTI_PLAYER_STATUS.LEADER)
        {
            // A party without a running game still has its guests; only a running game has a marker to follow.
            var copies = new List<Task<bool>> { copyPartyToNewMultiPlayerID(oldGuests!, Paths.PartyGuests(Me)) };
            if (HasRunningGame) copies.Add(copyPuzzleToNewMultiPlayerID(oldGames!, Paths.Games(Me)));
            var all = Task.WhenAll(copies);
            OnMain(all, ok =>
            {
                if (!ok || all.Result.Contains(false))
                    Log.Warning($"Co-op: copying the party into generation \"{generation}\" failed; the guests are not moved, so their game goes on where it was");
                else if (HasRunningGame)
                    _ = Ref(Paths.MigrationMarker(Me)).SetValueAsync("1");
            });
        }
        AddListenersForPartyInvitations();
        ListenForAcceptedPartyInvites();
        if (HasRunningGame && leader is not ("" or "none" or "unknown"))
            Ref(Paths.MigrationMarker(leader)).ValueChanged += handlePuzzleMigrated;
    }

    /// <summary>Copies the guests map; true when it was copied or there was none to copy.</summary>
    public async Task<bool> copyPartyToNewMultiPlayerID(string oldPartyPath, string newPartyPath)
    {
        var snapshot = await Ref(oldPartyPath).GetValueAsync();
        if (!snapshot.HasChildren) return true;
        await Ref(newPartyPath).SetValueAsync(snapshot.Value);
        return true;
    }

    /// <summary>Copies all the leader's games, then points the new party key at the running one; true when both were written.</summary>
    public async Task<bool> copyPuzzleToNewMultiPlayerID(string oldGamesPath, string newGamesPath)
    {
        var snapshot = await Ref(oldGamesPath).GetValueAsync();
        if (!snapshot.HasChildren) return false;
        await Ref(newGamesPath).SetValueAsync(snapshot.Value);
        await Ref(Paths.PartyKey(Me)).SetValueAsync(MultiplayerPuzzleKey);
        return true;
    }

    /// <summary>Handler of the leader's migration marker in the new generation.</summary>
    public void handlePuzzleMigrated(object? sender, ValueChangedEventArgs e)
    {
        var marker = Paths.MigrationMarker(MultiplayerLeaderID);
        if (!HasValue(marker, e.DatabaseError, e.Snapshot)) return;
        Ref(marker).ValueChanged -= handlePuzzleMigrated;
        if (mp_status == MULTI_PLAYER_STATUS.GUEST)
            _ = Ref(Paths.UserPartyMapping(Me)).SetValueAsync(PartyMembership.Write(MultiplayerLeaderID));
        // The running game goes on in the copy: same game, so the board keeps its state.
        if (mp_status == MULTI_PLAYER_STATUS.GUEST) AddListenersForPuzzleKeyChange();
        if (RunningGame is { } game) JoinPuzzleByID(game.Key, game.Leader);
        PuzzleMigrated?.Invoke(old_soduko_puzzles_path ?? "", old_party_path ?? "");
    }
}
