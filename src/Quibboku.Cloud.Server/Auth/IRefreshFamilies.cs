namespace Quibboku.Cloud.Server.Auth;

/// <summary>
/// Where the sign-ins' refresh-token families live: auth.db for one node, the cluster's Redis for
/// several. A sign-in starts a family; each refresh replaces its one current token by a new one, and
/// a token the family has moved past (after a short grace) revokes the whole family. The calls that
/// change a family are asynchronous, as a cluster's store answers over the network.
/// </summary>
public interface IRefreshFamilies
{
    /// <summary>Starts a family for <paramref name="userId"/> whose current token is <paramref name="tokenId"/>.</summary>
    ValueTask StartAsync(string family, string userId, string tokenId);

    /// <summary>
    /// Moves <paramref name="family"/> on from <paramref name="tokenId"/>, at most once however many
    /// ask at the same time: the id the new refresh token carries, or null with the reason when the
    /// token may not be used. <paramref name="adoptUnknown"/> starts a family for a token from before
    /// families were kept.
    /// </summary>
    ValueTask<(string? NextId, string? Refusal)> RotateAsync(string family, string userId, string tokenId, bool adoptUnknown);

    /// <summary>Whether <paramref name="family"/> was revoked; answered from memory, as every request asks.</summary>
    bool IsRevoked(string family);

    /// <summary>Revokes one family (a sign-out of one install).</summary>
    ValueTask RevokeAsync(string family);

    /// <summary>Revokes every family of <paramref name="userId"/>; returns how many were still in use.</summary>
    ValueTask<int> RevokeUserAsync(string userId);

    /// <summary>Raised with the families just revoked (here or, in a cluster, on any node), once each.</summary>
    event Action<IReadOnlyCollection<string>>? Revoked;
}

/// <summary>The families' shared store did not answer; nothing was changed by the failed call.</summary>
public sealed class SignInUnavailableException(string message, Exception? inner = null) : Exception(message, inner)
{
    public const string Advice = "Sign-in is unavailable for a moment (its shared store does not answer); try again shortly.";
}

/// <summary>One family as auth.db holds it, for carrying it into a cluster.</summary>
public sealed record StoredFamily(string Family, string UserId, string CurrentId, string? PreviousId, long RotatedAt, long? RevokedAt);
