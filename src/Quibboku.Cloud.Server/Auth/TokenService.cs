using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>Issues and checks the signed tokens of anonymous users (JWT, HMAC-SHA256).</summary>
public sealed class TokenService
{
    public const string Issuer = "quibboku-cloud";
    public const string Audience = "quibboku";
    private const string RefreshAudience = "quibboku-refresh";
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SymmetricSecurityKey _key;
    private readonly CloudAuthOptions _options;
    private readonly TimeProvider _clock;

    public TokenService(IOptions<CloudServerOptions> server, IOptions<CloudAuthOptions> options, ILogger<TokenService> log, TimeProvider clock)
    {
        _key = new SymmetricSecurityKey(SigningKeyStore.LoadOrCreate(server.Value.DataDir, log));
        _options = options.Value;
        _clock = clock;
    }

    /// <summary>The parameters the HTTP bearer check uses for sign-in tokens.</summary>
    public TokenValidationParameters AccessValidation => Validation(Audience);

    /// <summary>A new, unguessable user id.</summary>
    public static string NewUserId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', 'A').Replace('/', 'z');

    /// <summary>A sign-in token and a refresh token for <paramref name="userId"/>.</summary>
    public IssuedTokens Issue(string userId)
    {
        var now = _clock.GetUtcNow();
        var expires = now + _options.TokenLifetime;
        return new IssuedTokens(userId, Create(userId, Audience, now, expires), Create(userId, RefreshAudience, now, now + _options.RefreshTokenLifetime), expires);
    }

    /// <summary>The user id and expiry of a valid sign-in token, or the reason it is not valid.</summary>
    public async Task<TokenCheck> CheckAccessAsync(string token) => await CheckAsync(token, Audience);

    /// <summary>The user id of a valid refresh token, or the reason it is not valid.</summary>
    public async Task<TokenCheck> CheckRefreshAsync(string token) => await CheckAsync(token, RefreshAudience);

    private async Task<TokenCheck> CheckAsync(string token, string audience)
    {
        var result = await _handler.ValidateTokenAsync(token, Validation(audience));
        if (result.IsValid && result.ClaimsIdentity.FindFirst(JwtRegisteredClaimNames.Sub)?.Value is { Length: > 0 } userId)
            return new TokenCheck(userId, result.SecurityToken.ValidTo, null);
        var reason = result.Exception is SecurityTokenExpiredException ? "the token has expired" : "the token is not valid";
        return new TokenCheck(null, default, reason);
    }

    private string Create(string userId, string audience, DateTimeOffset now, DateTimeOffset expires) =>
        _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, userId)]),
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
public sealed record TokenCheck(string? UserId, DateTime ValidTo, string? Error);
