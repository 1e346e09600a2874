using Quibboku.Cloud.Realtime;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Persistence;

namespace Quibboku.Online;

/// <summary>
/// The co-op side of the realtime tree for one game host: presence, the co-op generation and its
/// switches, friends, invitations and joining a party. Handlers and continuations run on the host's
/// main thread; records read from the tree are validated first (<see cref="CoopRecords"/>).
/// </summary>
public sealed partial class RealTimeDatabaseManager : IAsyncDisposable
{
    private static readonly HostLocal<RealTimeDatabaseManager> s_instance = new();

    private readonly RealtimeDatabase _database;
    private readonly CoopHooks _hooks;
    private MULTI_PLAYER_STATUS mp_status = MULTI_PLAYER_STATUS.UNKNOWN;

    public RealTimeDatabaseManager(RealtimeDatabase database, CoopHooks hooks)
    {
        _database = database;
        _hooks = hooks;
    }

    /// <summary>The current host's manager; null until <see cref="Install"/> ran on that host (no server, no co-op).</summary>
    public static RealTimeDatabaseManager? instance => s_instance.Value;

    /// <summary>Makes <paramref name="manager"/> the current host's single instance.</summary>
    public static void Install(RealTimeDatabaseManager manager) => s_instance.Value = manager;

    /// <summary>The connection the manager works through.</summary>
    internal RealtimeDatabase Database => _database;

    /// <summary>Every co-op path, in the current generation.</summary>
    public CoopPaths Paths { get; } = new();

    /// <summary>The rows the friends panel shows.</summary>
    public FriendRows Friends { get; } = new();

    public string multiplayerID => Paths.multiplayerID;

    /// <summary>False until the first generation id has been handled.</summary>
    public bool MP_GotMultiPlayerID { get; private set; }

    /// <summary>The party's leader (own id when leader); "unknown" at first, "none" when the membership read found no party.</summary>
    public string MultiplayerLeaderID { get; set; } = "unknown";

    /// <summary>The party's running shared game; empty at first, "-1" for none.</summary>
    public string MultiplayerPuzzleKey { get; set; } = "";

    public bool mp_registeredToStatusUpdates { get; private set; }
    public bool mp_registeredUserPartyMapping { get; private set; }
    public bool mp_gotFriendsList { get; private set; }
    public bool mp_gotPendingInvitations { get; private set; }

    /// <summary>True once presence, membership, friends and invitations have all been heard from.</summary>
    public bool registeredToAllDBCalls =>
        mp_registeredToStatusUpdates && mp_registeredUserPartyMapping && mp_gotFriendsList && mp_gotPendingInvitations;

    /// <summary>The role; becoming <see cref="MULTI_PLAYER_STATUS.LEADER"/> makes the own id the leader.</summary>
    public MULTI_PLAYER_STATUS multiPlayerStatus
    {
        get => mp_status;
        set
        {
            if (value == MULTI_PLAYER_STATUS.LEADER) MultiplayerLeaderID = Me;
            mp_status = value;
            UpdateFriendPanel();
        }
    }

    /// <summary>The form the friends panel should take now.</summary>
    public FriendPanelForm PanelForm { get; private set; } = FriendPanelForm.Loading;

    /// <summary>Raised when <see cref="PanelForm"/> is worked out again.</summary>
    public event Action<FriendPanelForm>? PanelFormChanged;

    private static string Me => PlayerData.AuthUserId;

    private bool HasRunningGame => MultiplayerPuzzleKey is not ("" or "-1");

    /// <summary>Starts presence and, when co-op is on, the generation listener that brings up the rest.</summary>
    public void Init()
    {
        _database.GetReference(RealtimeDatabase.ConnectedPath).ValueChanged += OnlineStatusChanged;
        if (_hooks.IsMultiPlayerEnabled()) listenForMultiPlayerID();
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the sign-in id is known: at once when it is, otherwise when
    /// the id arrives, however late (the id-changed event, not a deadline).
    /// </summary>
    public void WaitForID(Action action)
    {
        if (Me.Length > 0)
        {
            action();
            return;
        }
        void OnId(string id)
        {
            if (id.Length == 0) return;
            PlayerData.onAuthUserIdChangedEvent -= OnId;
            _hooks.ToMainThread(action);
        }
        PlayerData.onAuthUserIdChangedEvent += OnId;
    }

    /// <summary>Puts the friends panel into the form for the current state.</summary>
    public void UpdateFriendPanel()
    {
        var form = !registeredToAllDBCalls ? FriendPanelForm.Loading
            : mp_status == MULTI_PLAYER_STATUS.GUEST ? FriendPanelForm.WaitingForLeader
            : mp_status == MULTI_PLAYER_STATUS.UNKNOWN ? FriendPanelForm.Loading
            : FriendPanelForm.Coop;
        PanelForm = form;
        PanelFormChanged?.Invoke(form);
    }

    /// <summary>Whether a listener event carries a usable value; errors are logged with the path.</summary>
    private static bool HasValue(string path, DatabaseError? error, DataSnapshot? snapshot)
    {
        if (error is not null)
        {
            Log.Warning($"Co-op: the listener at \"{path}\" was refused: {error.Message}");
            return false;
        }
        return snapshot is { Exists: true };
    }

    private DatabaseReference Ref(string path) => _database.GetReference(path);

    /// <summary>Runs <paramref name="then"/> on the main thread once <paramref name="task"/> ends, with whether it succeeded.</summary>
    private void OnMain(Task task, Action<bool> then) =>
        task.ContinueWith(t => _hooks.ToMainThread(() => then(t.IsCompletedSuccessfully)), TaskScheduler.Default);

    /// <summary>Completes on the main thread, so that the rest of an async operation runs there.</summary>
    private Task ToMain()
    {
        var onMain = new TaskCompletionSource();
        _hooks.ToMainThread(onMain.SetResult);
        return onMain.Task;
    }

    public ValueTask DisposeAsync() => _database.DisposeAsync();
}

/// <summary>The forms of the friends panel.</summary>
public enum FriendPanelForm
{
    /// <summary>Still hearing from the server.</summary>
    Loading,
    /// <summary>Friends can be invited and a shared game started.</summary>
    Coop,
    /// <summary>A guest waits for its leader to start a game.</summary>
    WaitingForLeader,
}
