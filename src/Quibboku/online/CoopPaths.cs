using System.Globalization;

namespace Quibboku.Online;

/// <summary>
/// Every path of the co-op tree. The co-op area lives under one generation, <see cref="multiplayerID"/>,
/// which the operators switch; the prefixes are rebuilt on each switch. Per-user records sit outside it.
/// </summary>
public sealed class CoopPaths
{
    /// <summary>The generation used until the server's <c>MultiPlayerCurrentId</c> is known.</summary>
    public const string DEFAULT_MULTIPLAYER_ID = "20190101";

    public const string MULTI_PLAYER_CURRENT_ID_PATH = "MultiPlayerCurrentId/";
    public const string PARTY_GUESTS_PATH_HELPER = "party";
    public const string USER_PARTY_MAPPING_PATH_HELPER = "userPartyMapping";
    public const string PENDING_INVITATIONS_PATH_HELPER = "PendingInvitations";
    public const string SODUKO_PUZZLES_PATH_HELPER = "sodukoPuzzles";

    public CoopPaths(string multiplayerID = DEFAULT_MULTIPLAYER_ID) => SetGeneration(multiplayerID);

    /// <summary>The current generation id.</summary>
    public string multiplayerID { get; private set; } = DEFAULT_MULTIPLAYER_ID;

    /// <summary>"MultiPlayer/{generation}/party".</summary>
    public string PARTY_PATH { get; private set; } = "";

    /// <summary>A template whose {0} takes the leader id: "MultiPlayer/{generation}/party/{0}/guests/".</summary>
    public string PARTY_GUESTS_PATH { get; private set; } = "";

    /// <summary>A template whose {0} takes the guest id: "MultiPlayer/{generation}/userPartyMapping/{0}".</summary>
    public string USER_PARTY_MAPPING_PATH { get; private set; } = "";

    /// <summary>"MultiPlayer/{generation}/PendingInvitations".</summary>
    public string PENDING_INVITATIONS_PATH { get; private set; } = "";

    /// <summary>"MultiPlayer/{generation}/sodukoPuzzles".</summary>
    public string SODUKO_PUZZLES_PATH { get; private set; } = "";

    /// <summary>Switches to generation <paramref name="id"/> and rebuilds every prefix from it.</summary>
    public void SetGeneration(string id)
    {
        multiplayerID = Segment(id);
        PARTY_PATH = F("MultiPlayer/{0}/{1}", id, PARTY_GUESTS_PATH_HELPER);
        PARTY_GUESTS_PATH = F("{0}/{{0}}/guests/", PARTY_PATH);
        USER_PARTY_MAPPING_PATH = F("MultiPlayer/{0}/{1}/{{0}}", id, USER_PARTY_MAPPING_PATH_HELPER);
        PENDING_INVITATIONS_PATH = F("MultiPlayer/{0}/{1}", id, PENDING_INVITATIONS_PATH_HELPER);
        SODUKO_PUZZLES_PATH = F("MultiPlayer/{0}/{1}", id, SODUKO_PUZZLES_PATH_HELPER);
    }

    /// <summary>Null when <paramref name="id"/> can name a generation (one key of the tree), else why not.</summary>
    public static string? IsUsableGeneration(string id) =>
        id.Length == 0 ? "it is empty" : Quibboku.Cloud.Protocol.TreePath.CheckKey(id);

    public string PartyGuests(string leaderId) => F(PARTY_GUESTS_PATH, Segment(leaderId));

    public string Party(string leaderId) => F("{0}/{1}", PARTY_PATH, Segment(leaderId));

    public string PartyKey(string leaderId) => F("{0}/{1}/puzzleKey", PARTY_PATH, Segment(leaderId));

    public string UserPartyMapping(string guestId) => F(USER_PARTY_MAPPING_PATH, Segment(guestId));

    public string Invitations(string invitedId) => F("{0}/{1}", PENDING_INVITATIONS_PATH, Segment(invitedId));

    public string Invitation(string invitedId, string inviterId) =>
        F("{0}/{1}/{2}", PENDING_INVITATIONS_PATH, Segment(invitedId), Segment(inviterId));

    /// <summary>All shared games of one leader.</summary>
    public string Games(string leaderId) => F("{0}/{1}", SODUKO_PUZZLES_PATH, Segment(leaderId));

    public string Game(string leaderId, string puzzleKey) => F("{0}/{1}", Games(leaderId), Segment(puzzleKey));

    public string Puzzle(string leaderId, string puzzleKey) => F("{0}/{1}/puzzle", Games(leaderId), Segment(puzzleKey));

    public string Cells(string leaderId, string puzzleKey) => F("{0}/{1}/puzzle/quibbokuTileArray", Games(leaderId), Segment(puzzleKey));

    public string Cell(string leaderId, string puzzleKey, int cellIndex) => F("{0}/{1}", Cells(leaderId, puzzleKey), CellIndex(cellIndex));

    public string Scores(string leaderId, string puzzleKey) => F("{0}/{1}/playerScores", Games(leaderId), Segment(puzzleKey));

    public string Score(string leaderId, string puzzleKey, string userId) =>
        F("{0}/{1}/playerScores/{2}", Games(leaderId), Segment(puzzleKey), Segment(userId));

    public string Names(string leaderId, string puzzleKey) => F("{0}/{1}/playerNames", Games(leaderId), Segment(puzzleKey));

    public string Name(string leaderId, string puzzleKey, string userId) =>
        F("{0}/{1}/playerNames/{2}", Games(leaderId), Segment(puzzleKey), Segment(userId));

    public string Members(string leaderId, string puzzleKey) => F("{0}/{1}/members", Games(leaderId), Segment(puzzleKey));

    public string Mistakes(string leaderId, string puzzleKey) => F("{0}/{1}/mistakes", Games(leaderId), Segment(puzzleKey));

    public string Mistake(string leaderId, string puzzleKey, int cellIndex) => F("{0}/{1}", Mistakes(leaderId, puzzleKey), CellIndex(cellIndex));

    /// <summary>The marker a leader writes once it has copied its party and game into this generation.</summary>
    public string MigrationMarker(string leaderId) => F("MultiPlayer/{0}/Migrations/{1}/puzzleKey", multiplayerID, Segment(leaderId));

    public static string Friends(string userId) => F("friends/{0}", Segment(userId));

    public static string Friendship(string userId, string friendId) => F("friends/{0}/{1}", Segment(userId), Segment(friendId));

    public static string Status(string userId) => F("status/{0}", Segment(userId));

    public static string User(string userId) => "users/" + Segment(userId);

    /// <summary>The key of a cell in the array, row × 9 + column, 0 to 80.</summary>
    public static int CellIndexOf(int row, int col) => row * 9 + col;

    private static string CellIndex(int index) =>
        index is >= 0 and <= 80 ? index.ToString(CultureInfo.InvariantCulture) : throw new ArgumentOutOfRangeException(nameof(index), index, "a cell index is 0 to 80");

    // A path segment must stay one segment: an id with a slash would reach another node.
    private static string Segment(string key) =>
        !string.IsNullOrEmpty(key) && !key.Contains('/') ? key : throw new ArgumentException($"\"{key}\" cannot be a key of the tree", nameof(key));

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
