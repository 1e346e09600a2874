using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.HttpResults;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>Anonymous sign-in and token refresh over HTTP.</summary>
internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth");
        group.MapPost("/anonymous", SignInAnonymously);
        group.MapPost("/refresh", RefreshAsync);
    }

    /// <summary>Creates a new anonymous user and returns its tokens.</summary>
    internal static Results<Ok<TokenAnswer>, ProblemHttpResult> SignInAnonymously(HttpContext context, TokenService tokens, SignInRateLimiter limiter, ILogger<TokenService> log)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        using var lease = limiter.Limiter.AttemptAcquire(address);
        if (!lease.IsAcquired)
            return TypedResults.Problem("Too many new sign-ins from this address; try again in a minute.", statusCode: StatusCodes.Status429TooManyRequests);
        var issued = tokens.Issue(TokenService.NewUserId());
        log.LogInformation("Signed in a new anonymous user {UserId}", issued.UserId);
        return TypedResults.Ok(TokenAnswer.From(issued));
    }

    /// <summary>Exchanges a refresh token for new tokens of the same user.</summary>
    internal static async Task<Results<Ok<TokenAnswer>, ProblemHttpResult>> RefreshAsync(HttpRequest request, TokenService tokens)
    {
        JsonNode? body;
        try
        {
            body = await JsonNode.ParseAsync(request.Body);
        }
        catch (System.Text.Json.JsonException)
        {
            return TypedResults.Problem("The request body is not JSON; send {\"refreshToken\": \"...\"}.", statusCode: StatusCodes.Status400BadRequest);
        }
        if (body?["refreshToken"] is not JsonValue value || !value.TryGetValue<string>(out var refreshToken))
            return TypedResults.Problem("The request has no \"refreshToken\".", statusCode: StatusCodes.Status400BadRequest);
        var check = await tokens.CheckRefreshAsync(refreshToken);
        if (check.UserId is null)
            return TypedResults.Problem($"The refresh token was refused: {check.Error}. Sign in again.", statusCode: StatusCodes.Status401Unauthorized);
        return TypedResults.Ok(TokenAnswer.From(tokens.Issue(check.UserId)));
    }
}

/// <summary>The answer to sign-in and refresh.</summary>
internal sealed record TokenAnswer(string UserId, string IdToken, string RefreshToken, long ExpiresInSeconds)
{
    public static TokenAnswer From(IssuedTokens t) =>
        new(t.UserId, t.IdToken, t.RefreshToken, (long)(t.Expires - DateTimeOffset.UtcNow).TotalSeconds);
}

/// <summary>Limits how many anonymous users one address may create per minute.</summary>
internal sealed class SignInRateLimiter(Microsoft.Extensions.Options.IOptions<CloudAuthOptions> options)
    : PerMinuteLimiter(options.Value.SignInsPerMinutePerAddress);
