namespace Quibboku.Cloud.Server.Auth;

/// <summary>Settings of anonymous sign-in, bound from the "Cloud:Auth" section.</summary>
public sealed class CloudAuthOptions
{
    /// <summary>How long a sign-in token is valid; clients refresh it before it runs out. Default 1 hour.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a refresh token is valid; each refresh issues a new one. Default 365 days.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(365);

    /// <summary>New anonymous users one network address may create per minute. Default 30.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 30;

    /// <summary>
    /// How long after a refresh the refresh token it replaced still gets the same new token, for a
    /// client whose answer was lost; after that its use revokes the whole sign-in. Default 30 s.
    /// </summary>
    public TimeSpan RefreshReuseGrace { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The token signing key as base64 (at least 32 bytes), so several servers can share one key.
    /// Unset (the default): the key is made on first start and kept in the data folder.
    /// </summary>
    public string? SigningKey { get; set; }

    /// <summary>Whether <paramref name="key"/> is base64 of at least 32 bytes.</summary>
    public static bool IsUsableKey(string key)
    {
        var bytes = new byte[key.Length];
        return Convert.TryFromBase64String(key.Trim(), bytes, out var length) && length >= 32;
    }
}
