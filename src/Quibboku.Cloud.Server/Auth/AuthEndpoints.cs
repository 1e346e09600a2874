using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Metrics;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>Anonymous sign-in, token refresh and revocation over HTTP.</summary>
internal static class AuthEndpoints
{
    private const string Tag = "Sign-in";

    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth");
        group.MapPost("/anonymous", SignInAnonymouslyAsync)
            .Describe(Tag, "Creates a new anonymous user and signs it in.", null, typeof(TokenAnswer),
                errors: [StatusCodes.Status429TooManyRequests, StatusCodes.Status503ServiceUnavailable]);
        group.MapPost("/refresh", RefreshAsync)
            .Describe(Tag, "Exchanges a refresh token, once, for new tokens of the same user.", typeof(RefreshRequest), typeof(TokenAnswer),
                errors: [StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status503ServiceUnavailable]);
        group.MapPost("/revoke", RevokeAsync)
            .Describe(Tag, "Revokes one sign-in (refresh token), or with the operator key every sign-in of a user.", typeof(RevokeRequest), null,
                StatusCodes.Status204NoContent, StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status429TooManyRequests,
                StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Creates a new anonymous user and returns its tokens.</summary>
    internal static async Task<IResult> SignInAnonymouslyAsync(HttpContext context, TokenService tokens, SignInRateLimiter limiter, ILogger<TokenService> log)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        using var lease = await limiter.Limiter.AcquireAsync(address, cancellationToken: context.RequestAborted);
        if (!lease.IsAcquired)
            return ErrorAnswers.Error(StatusCodes.Status429TooManyRequests, "rate_limited", "Too many new sign-ins from this address; try again in a minute.",
                DateTimeOffset.UtcNow.AddMinutes(1));
        IssuedTokens issued;
        try
        {
            issued = await tokens.IssueAsync(TokenService.NewUserId());
        }
        catch (SignInUnavailableException e)
        {
            return Unavailable(log, e);
        }
        ServerMetrics.SignIn("anonymous", ok: true);
        log.LogInformation("Signed in a new anonymous user {UserId}", issued.UserId);
        return TypedResults.Ok(TokenAnswer.From(issued));
    }

    /// <summary>Exchanges a refresh token for new tokens of the same user; the old refresh token is used up.</summary>
    internal static async Task<IResult> RefreshAsync(HttpRequest request, TokenService tokens, ILogger<TokenService> log)
    {
        var (body, error) = await ReadObjectAsync(request);
        if (error is not null) return error;
        if (Text(body!, "refreshToken") is not { } refreshToken)
            return ErrorAnswers.BadRequest("missing_refresh_token", "The request has no \"refreshToken\"; send {\"refreshToken\": \"...\"}.");
        IssuedTokens? issued;
        string? refusal;
        try
        {
            (issued, refusal) = await tokens.RefreshAsync(refreshToken);
        }
        catch (SignInUnavailableException e)
        {
            return Unavailable(log, e);
        }
        ServerMetrics.SignIn("refresh", ok: issued is not null);
        return issued is null
            ? ErrorAnswers.Error(StatusCodes.Status401Unauthorized, "invalid_refresh_token", $"The refresh token was refused: {refusal}. Sign in again.")
            : TypedResults.Ok(TokenAnswer.From(issued));
    }

    /// <summary>
    /// Revokes one sign-in ({"refreshToken"}: a player signing out), or with the operator key
    /// ("Authorization: key=...") every sign-in of a user ({"userId"}). 204 either way.
    /// </summary>
    internal static async Task<IResult> RevokeAsync(HttpRequest request, TokenService tokens, IRefreshFamilies families,
        OperatorKeyGuard guard, IOptions<Realtime.RealtimeOptions> realtime, ILogger<TokenService> log)
    {
        var (body, error) = await ReadObjectAsync(request);
        if (error is not null) return error;
        try
        {
            return await RevokeBodyAsync(request, body!, tokens, families, guard, realtime.Value.OperatorKey, log);
        }
        catch (SignInUnavailableException e)
        {
            return Unavailable(log, e);
        }
    }

    private static async Task<IResult> RevokeBodyAsync(HttpRequest request, JsonObject body, TokenService tokens, IRefreshFamilies families,
        OperatorKeyGuard guard, string operatorKey, ILogger log)
    {
        if (Text(body, "refreshToken") is { } refreshToken)
        {
            // Whether the token was ours is not told, so the answer says nothing about a guessed token.
            if (await tokens.RevokeAsync(refreshToken)) log.LogInformation("A sign-in was revoked by its holder");
            return Results.NoContent();
        }
        if (Text(body, "userId") is not { } userId)
            return ErrorAnswers.BadRequest("missing_token", "Send {\"refreshToken\": \"...\"}, or {\"userId\": \"...\"} with the operator key.");
        var check = await guard.CheckAsync(request.HttpContext, OperatorKeyGuard.FromAuthorization(request.Headers.Authorization.ToString()), operatorKey);
        if (check is not null) return check;
        log.LogInformation("Operator revoked {Count} sign-ins of user {UserId}", await families.RevokeUserAsync(userId), userId);
        return Results.NoContent();
    }

    private static IResult Unavailable(ILogger log, SignInUnavailableException e)
    {
        log.LogWarning("A sign-in request was not served: {Reason}", e.Message);
        return ErrorAnswers.Error(StatusCodes.Status503ServiceUnavailable, "unavailable", SignInUnavailableException.Advice);
    }

    private static async Task<(JsonObject? Body, IResult? Error)> ReadObjectAsync(HttpRequest request)
    {
        try
        {
            if (await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted) is JsonObject body) return (body, null);
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return (null, ErrorAnswers.BadRequest("invalid_json", "The request body is not a JSON object; send {\"refreshToken\": \"...\"}."));
    }

    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;
}

/// <summary>The body of a refresh.</summary>
internal sealed record RefreshRequest(string RefreshToken);

/// <summary>The body of a revocation: a refresh token, or a user id with the operator key.</summary>
internal sealed class RevokeRequest
{
    public string? RefreshToken { get; init; }

    public string? UserId { get; init; }
}

/// <summary>The answer to sign-in and refresh.</summary>
internal sealed record TokenAnswer(string UserId, string IdToken, string RefreshToken, long ExpiresInSeconds)
{
    public static TokenAnswer From(IssuedTokens t) =>
        new(t.UserId, t.IdToken, t.RefreshToken, (long)(t.Expires - DateTimeOffset.UtcNow).TotalSeconds);
}

/// <summary>Limits how many anonymous users one address may create per minute.</summary>
internal sealed class SignInRateLimiter(IOptions<CloudAuthOptions> options, MinuteLimiters? limiters = null)
    : PerMinuteLimiter(options.Value.SignInsPerMinutePerAddress, limiters, "sign-ins");
