using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>
/// Issues and checks the signed tokens of anonymous users (JWT, HMAC-SHA256). Both kinds carry the
/// sign-in's family ("fam"); a refresh token also its own id ("jti"), which each refresh replaces.
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "quibboku-cloud";
    public const string Audience = "quibboku";
    private const string RefreshAudience = "quibboku-refresh";
    private const string FamilyClaim = "fam";
    // A refresh token from before families were kept counts as the first of a family named after it.
    private const string LegacyTokenId = "0";
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey _key;
    private readonly CloudAuthOptions _options;
    private readonly TimeProvider _clock;
    private readonly IRefreshFamilies _families;

    public TokenService(IOptions<CloudServerOptions> server, IOptions<CloudAuthOptions> options, IRefreshFamilies families,
        ILogger<TokenService> log, TimeProvider clock)
    {
        _options = options.Value;
        _key = new SymmetricSecurityKey(_options.SigningKey is { } configured
            ? Convert.FromBase64String(configured.Trim())
            : SigningKeyStore.LoadOrCreate(server.Value.DataDir, log));
        _families = families;
        _clock = clock;
    }

    /// <summary>The parameters the HTTP bearer check uses for sign-in tokens.</summary>
    public TokenValidationParameters AccessValidation => Validation(Audience);

    /// <summary>A new, unguessable user id.</summary>
    public static string NewUserId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', 'A').Replace('/', 'z');

    /// <summary>A sign-in token and a refresh token for a new sign-in of <paramref name="userId"/>.</summary>
    public async Task<IssuedTokens> IssueAsync(string userId)
    {
        var (family, tokenId) = (RefreshFamilyStore.NewId(), RefreshFamilyStore.NewId());
        await _families.StartAsync(family, userId, tokenId);
        return Issue(userId, family, tokenId);
    }

    /// <summary>New tokens for the holder of <paramref name="refreshToken"/>, or the reason it is refused.</summary>
    public async Task<(IssuedTokens? Tokens, string? Refusal)> RefreshAsync(string refreshToken)
    {
        var check = await CheckAsync(refreshToken, RefreshAudience, validateLifetime: true);
        if (check.UserId is null) return (null, check.Error);
        var legacy = check.Family is null;
        var family = check.Family ?? "legacy-" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(refreshToken)).AsSpan(0, 16));
        var (next, refusal) = await _families.RotateAsync(family, check.UserId, check.TokenId ?? LegacyTokenId, adoptUnknown: legacy);
        return next is null ? (null, refusal) : (Issue(check.UserId, family, next), null);
    }

    /// <summary>Revokes the sign-in <paramref name="refreshToken"/> belongs to, even when it has expired; false when it is not one of ours.</summary>
    public async Task<bool> RevokeAsync(string refreshToken)
    {
        var check = await CheckAsync(refreshToken, RefreshAudience, validateLifetime: false);
        if (check.Family is null) return false;
        await _families.RevokeAsync(check.Family);
        return true;
    }

    /// <summary>The user id and expiry of a valid sign-in token, or the reason it is not valid.</summary>
    public async Task<TokenCheck> CheckAccessAsync(string token) => await CheckAsync(token, Audience, validateLifetime: true);

    /// <summary>Whether a sign-in token's family is still in good standing (tokens without one predate revocation).</summary>
    public bool IsFamilyRevoked(string? family) => family is not null && _families.IsRevoked(family);

    private IssuedTokens Issue(string userId, string family, string tokenId)
    {
        var now = _clock.GetUtcNow();
        var expires = now + _options.TokenLifetime;
        return new IssuedTokens(userId, Create(userId, family, null, Audience, now, expires),
            Create(userId, family, tokenId, RefreshAudience, now, now + _options.RefreshTokenLifetime), expires);
    }

    private async Task<TokenCheck> CheckAsync(string token, string audience, bool validateLifetime)
    {
        var validation = Validation(audience);
        validation.ValidateLifetime = validateLifetime;
        var result = await _handler.ValidateTokenAsync(token, validation);
        if (result.IsValid && result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is { Length: > 0 } userId)
        {
            var family = result.ClaimsIdentity.FindFirst(FamilyClaim)?.Value;
            if (IsFamilyRevoked(family)) return new TokenCheck(null, default, "the sign-in was revoked");
            return new TokenCheck(userId, result.SecurityToken.ValidTo, null, family, result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Jti)?.Value);
        }
        var reason = result.Exception is SecurityTokenExpiredException ? "the token has expired" : "the token is not valid";
        return new TokenCheck(null, default, reason);
    }

    private string Create(string userId, string family, string? tokenId, string audience, DateTimeOffset now, DateTimeOffset expires) =>
        _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity(tokenId is null
                ? [new Claim(JwtRegisteredClaimNames.Sub, userId), new Claim(FamilyClaim, family)]
                : [new Claim(JwtRegisteredClaimNames.Sub, userId), new Claim(FamilyClaim, family), new Claim(JwtRegisteredClaimNames.Jti, tokenId)]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });

    private TokenValidationParameters Validation(string audience) => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = audience,
        IssuerSigningKey = _key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(5),
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };
}

/// <summary>What sign-in and refresh hand to the client.</summary>
public sealed record IssuedTokens(string UserId, string IdToken, string RefreshToken, DateTimeOffset Expires);

/// <summary>The outcome of checking a token: the user id, or the reason for refusing it.</summary>
public sealed record TokenCheck(string? UserId, DateTime ValidTo, string? Error, string? Family = null, string? TokenId = null);
