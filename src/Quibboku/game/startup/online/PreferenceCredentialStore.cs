using Quibboku.Cloud.Auth;
using Quibboku.Persistence;

namespace Quibboku.Game.Startup.Online;

/// <summary>
/// Keeps the sign-in's refresh token in the player data, so a later start signs in as the same user.
/// The token is a secret: it is never logged, and the player data file is made owner-only before it
/// is written. The sign-in client calls this from its own threads, so the token is read once (on the
/// main thread, when the store is made) and writes are handed to the main thread.
/// </summary>
public sealed class PreferenceCredentialStore : ICredentialStore
{
    /// <summary>Preference key of the refresh token.</summary>
    public const string KEY_REFRESH_TOKEN = "cloudRefreshToken";

    private readonly Action<Action> _toMainThread;
    private volatile string? _token;

    /// <summary>Reads the stored token now; <paramref name="toMainThread"/> runs the writes on the main thread.</summary>
    public PreferenceCredentialStore(Action<Action> toMainThread)
    {
        _toMainThread = toMainThread;
        _token = PlayerPrefsEx.HasKey(KEY_REFRESH_TOKEN) ? PlayerPrefsEx.GetString(KEY_REFRESH_TOKEN) : null;
        if (_token is not null) OwnerOnlyFiles.RestrictPlayerData();
    }

    public string? LoadRefreshToken() => _token;

    public void SaveRefreshToken(string? refreshToken)
    {
        if (refreshToken == _token) return;
        _token = refreshToken;
        _toMainThread(() =>
        {
            if (refreshToken is null)
            {
                PreferenceStore.Current.DeleteKey(KEY_REFRESH_TOKEN);
                return;
            }
            OwnerOnlyFiles.RestrictPlayerData();
            PlayerPrefsEx.SetString(KEY_REFRESH_TOKEN, refreshToken);
        });
    }
}
