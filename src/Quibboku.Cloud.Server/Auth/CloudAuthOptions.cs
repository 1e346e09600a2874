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
}
