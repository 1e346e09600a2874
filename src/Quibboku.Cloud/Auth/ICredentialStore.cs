namespace Quibboku.Cloud.Auth;

/// <summary>Where the client keeps the refresh token between runs, so a later start signs in as the same user.</summary>
public interface ICredentialStore
{
    /// <summary>The stored refresh token, or null when none is stored.</summary>
    string? LoadRefreshToken();

    /// <summary>Stores <paramref name="refreshToken"/>; null forgets it.</summary>
    void SaveRefreshToken(string? refreshToken);
}

/// <summary>A credential store that lives as long as the process (tests, tools).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private volatile string? _token;

    public string? LoadRefreshToken() => _token;

    public void SaveRefreshToken(string? refreshToken) => _token = refreshToken;
}
