using Quibboku.Engine.Diagnostics;

namespace Quibboku.Persistence;

// The local user id and the id of the anonymous sign-in service.
public static partial class PlayerData
{
    /// <summary>The local user id: a new lowercase GUID (8-4-4-4-12) when missing (stored).</summary>
    public static string userId
    {
        get
        {
            var id = PlayerPrefsEx.GetString(KEY_USER_ID);
            if (id.Length > 0 || PlayerPrefsEx.HasKey(KEY_USER_ID)) return id;
            id = Guid.NewGuid().ToString("D");
            PlayerPrefsEx.SetString(KEY_USER_ID, id);
            return id;
        }
        set => PlayerPrefsEx.SetString(KEY_USER_ID, value);
    }

    /// <summary>
    /// The signed-in user's id when no id is stored yet: set by the sign-in component of this run,
    /// returning null or "" while nobody is signed in.
    /// </summary>
    public static Func<string?>? SignedInUserIdSource
    {
        get => State.SignedInUserId;
        set => State.SignedInUserId = value;
    }

    /// <summary>
    /// The sign-in service's user id: the stored one, else the signed-in user's (not stored), else "".
    /// Setting it stores the id and tells every <see cref="onAuthUserIdChangedEvent"/> subscriber.
    /// </summary>
    public static string AuthUserId
    {
        get
        {
            var id = PlayerPrefsEx.GetString(KEY_AUTH_USER_ID);
            return id.Length > 0 || PlayerPrefsEx.HasKey(KEY_AUTH_USER_ID) ? id : State.SignedInUserId?.Invoke() ?? "";
        }
        set
        {
            PlayerPrefsEx.SetString(KEY_AUTH_USER_ID, value);
            var subscribers = State.AuthUserIdChanged;
            if (subscribers is null) return;
            foreach (var handler in subscribers.GetInvocationList().Cast<Action<string>>())
            {
                try
                {
                    handler(value);
                }
                catch (Exception e)
                {
                    // One failing subscriber must not keep the others from hearing of the new id.
                    Log.Exception(e, $"{NAME}: a subscriber of onAuthUserIdChangedEvent failed");
                }
            }
        }
    }

    /// <summary>Raised with the new id after <see cref="AuthUserId"/> is set. Safe to (un)subscribe from any thread.</summary>
    public static event Action<string> onAuthUserIdChangedEvent
    {
        add => Swap(State, value, subscribe: true);
        remove => Swap(State, value, subscribe: false);
    }

    private static void Swap(MemoryState state, Action<string> handler, bool subscribe)
    {
        Action<string>? current, next;
        do
        {
            current = state.AuthUserIdChanged;
            next = subscribe ? current + handler : current - handler;
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref state.AuthUserIdChanged, next, current), current));
    }
}
