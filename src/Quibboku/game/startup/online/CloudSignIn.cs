using Quibboku.Cloud.Auth;
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Game.Startup.Online;

/// <summary>
/// The anonymous sign-in over our server: once the start-up check reports the services available,
/// it follows the client's sign-in state, signs in when nobody is (as the stored user when the
/// refresh token is still accepted) and keeps the user id in <see cref="PlayerData.AuthUserId"/>.
/// A sign-in that fails is logged and not retried in this run. Main thread only; the client's
/// completions are handed back to it.
/// </summary>
public sealed class CloudSignIn : ISignInService
{
    private readonly CloudServicesCheck _check;
    private readonly CloudAuth? _auth;
    private readonly Action<Action> _toMainThread;
    private bool _started, _signingIn;
    private string? _user;

    /// <param name="check">The start-up check the sign-in waits for.</param>
    /// <param name="auth">The sign-in client; null when no server is named.</param>
    /// <param name="toMainThread">Runs an action on the main thread.</param>
    public CloudSignIn(CloudServicesCheck check, CloudAuth? auth, Action<Action> toMainThread)
    {
        _check = check;
        _auth = auth;
        _toMainThread = toMainThread;
    }

    /// <summary>True while nobody is signed in (also before the first sign-in state is seen), or no id is kept in the player data.</summary>
    public bool NeedsToSignIn => string.IsNullOrEmpty(_user) || PlayerData.AuthUserId.Length == 0;

    public bool GaveUp { get; private set; }

    public void Init()
    {
        if (_started) return;
        _started = true;
        if (_auth is null)
        {
            GaveUp = true;
            return;
        }
        _check.Run().ContinueWith(t => _toMainThread(() => OnChecked(t.Result)), TaskScheduler.Default);
    }

    private void OnChecked(CloudServicesStatus status)
    {
        if (!status.Available)
        {
            Log.Warning($"Not signing in to the online services this run: {status.Detail}. Co-op play needs them.");
            GaveUp = true;
            return;
        }
        _auth!.StateChanged += (_, _) => AuthStateChanged();
        AuthStateChanged();
    }

    private void AuthStateChanged()
    {
        if (_auth!.UserId != _user)
        {
            _user = _auth.UserId;
            if (_user is not null) PlayerData.AuthUserId = _user;
        }
        if (!NeedsToSignIn || _signingIn) return;
        _signingIn = true;
        _auth!.SignInAnonymouslyAsync().ContinueWith(t => _toMainThread(() => OnSignedIn(t)), TaskScheduler.Default);
    }

    private void OnSignedIn(Task<string> attempt)
    {
        _signingIn = false;
        if (!attempt.IsCompletedSuccessfully)
        {
            var reason = attempt.Exception?.GetBaseException().Message ?? "it was cancelled";
            Log.Warning($"Signing in to the online services failed ({reason}); playing without co-op until the next start.");
            GaveUp = true;
            return;
        }
        var id = attempt.Result;
        _user = id;
        // Usually the state change has stored the id already; the stored value is compared, not the
        // getter, which falls back to the live user.
        if (!PlayerPrefsEx.HasKey(PlayerData.KEY_AUTH_USER_ID) || PlayerPrefsEx.GetString(PlayerData.KEY_AUTH_USER_ID) != id)
            PlayerData.AuthUserId = id;
        Log.Info("Signed in to the online services as user " + id);
    }
}
