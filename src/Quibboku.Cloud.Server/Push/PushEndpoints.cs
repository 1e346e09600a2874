using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Push;

/// <summary>Registration of push tokens and the send endpoint.</summary>
internal static class PushEndpoints
{
    private const string TopicPrefix = "/topics/";

    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/push");
        group.MapPost("/tokens", Register).RequireAuthorization()
            .Describe("Push", "Issues a push registration token for this install (Bearer sign-in token).", null, typeof(RegistrationAnswer),
                errors: [StatusCodes.Status401Unauthorized, StatusCodes.Status503ServiceUnavailable]);
        group.MapPost("/send", SendAsync)
            .Describe("Push", "Sends a message to a topic or a registration token (Bearer sign-in token or key=SERVERKEY).", null, typeof(SendAnswer),
                errors: [StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status429TooManyRequests, StatusCodes.Status503ServiceUnavailable]);
    }

    /// <summary>Issues a registration token for this install of the signed-in user.</summary>
    internal static async Task<IResult> Register(HttpContext context, PushHub hub)
    {
        try
        {
            return TypedResults.Ok(new RegistrationAnswer(await hub.RegisterAsync(context.User.FindFirst(JwtRegisteredClaimNames.Sub)!.Value)));
        }
        catch (PushUnavailableException)
        {
            return Problem(StatusCodes.Status503ServiceUnavailable, "Push registration is unavailable for a moment; try again shortly.");
        }
    }

    /// <summary>
    /// Sends a message to a topic ("to": "/topics/NAME") or one registration token, authorised by the
    /// push server key ("Authorization: key=...") or a player's own sign-in token ("Bearer ...").
    /// </summary>
    internal static async Task<IResult> SendAsync(HttpRequest request, PushHub hub, TokenService tokens, PushSendLimiter limiter,
        PushRelations relations, OperatorKeyGuard guard, IOptions<PushOptions> options, ILogger<PushHub> log)
    {
        var authorization = request.Headers.Authorization.ToString();
        string? sender = null;
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            sender = (await tokens.CheckAccessAsync(authorization[7..].Trim())).UserId is { } user ? "user:" + user : null;
        else if (OperatorKeyGuard.FromAuthorization(authorization) is { } key)
        {
            if (await guard.CheckAsync(request.HttpContext, key, options.Value.ServerKey, "push server key") is { } refused) return refused;
            sender = PushSendPolicy.ServerKeySender;
        }
        if (sender is null)
            return Problem(StatusCodes.Status401Unauthorized, "Send with your sign-in token (\"Authorization: Bearer ...\") or the push server key (\"Authorization: key=...\").");
        // A player's sends count per user and per address, so new sign-ins from one machine do not reset the limit.
        using (var lease = await limiter.Limiter.AcquireAsync(sender, cancellationToken: request.HttpContext.RequestAborted))
            if (!lease.IsAcquired) return Problem(StatusCodes.Status429TooManyRequests, "Too many push messages; try again in a minute.");
        if (sender != PushSendPolicy.ServerKeySender)
            using (var lease = await limiter.Limiter.AcquireAsync("address:" + request.HttpContext.Connection.RemoteIpAddress, cancellationToken: request.HttpContext.RequestAborted))
                if (!lease.IsAcquired) return Problem(StatusCodes.Status429TooManyRequests, "Too many push messages from this address; try again in a minute.");

        JsonObject body;
        try
        {
            // The body is JSON whatever content type the sender declares.
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            if (text.Length > 64 * 1024) return Problem(StatusCodes.Status413PayloadTooLarge, "A push message is at most 64 KiB.");
            body = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return Problem(StatusCodes.Status400BadRequest, "The body is not a JSON object with \"to\", \"data\" and \"notification\".");
        }
        if (body["to"] is not JsonValue toValue || !toValue.TryGetValue<string>(out var to) || to.Length == 0)
            return Problem(StatusCodes.Status400BadRequest, "The message has no \"to\" (\"/topics/NAME\" or a registration token).");
        string? topic = null, token = null;
        if (to.StartsWith(TopicPrefix, StringComparison.Ordinal))
        {
            topic = to[TopicPrefix.Length..];
            if (PushHub.CheckTopic(topic) is { } error) return Problem(StatusCodes.Status400BadRequest, $"\"to\": {error}.");
        }
        else token = to;
        if (PushSendPolicy.Problem(sender, topic, body, relations.MayInvite) is { } forbidden) return Problem(StatusCodes.Status403Forbidden, forbidden + ".");
        if (PushTimeToLive.Read(body, out var ttlError) is not { } timeToLive) return Problem(StatusCodes.Status400BadRequest, ttlError!);

        var messageId = RandomNumberGenerator.GetInt32(int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var message = new JsonObject
        {
            ["data"] = StringMap(body["data"]),
            ["notification"] = body["notification"] is JsonObject n ? n.DeepClone() : null,
            ["from"] = to,
            ["messageId"] = messageId,
            ["collapseKey"] = body["collapse_key"] is JsonValue ck && ck.TryGetValue<string>(out var collapse) ? collapse : "",
        };
        PushDelivery delivery;
        try
        {
            delivery = await hub.DeliverAsync(topic, token, message, timeToLive, (string)message["collapseKey"]!);
        }
        catch (PushUnavailableException e)
        {
            log.LogWarning("Push {MessageId} was not sent: {Reason}", messageId, e.Message);
            return Problem(StatusCodes.Status503ServiceUnavailable,
                "Push is unavailable for a moment and the message was not sent to every install; send it again shortly.");
        }
        Metrics.ServerMetrics.PushSent(topic is not null, delivery.Delivered);
        log.LogInformation("Push {MessageId} to {Target} delivered to {Count} connections, kept for {Queued} installs ({Dropped} older dropped)",
            messageId, topic is null ? "a token" : "topic " + topic, delivery.Delivered, delivery.Queued, delivery.Dropped);
        return TypedResults.Ok(new SendAnswer(long.Parse(messageId, System.Globalization.CultureInfo.InvariantCulture), delivery.Delivered, delivery.Queued, delivery.Dropped));
    }

    /// <summary>Message data is text to text; other values are sent as their JSON text.</summary>
    private static JsonObject StringMap(JsonNode? data)
    {
        var map = new JsonObject();
        if (data is JsonObject source)
            foreach (var (key, value) in source)
                map[key] = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
        return map;
    }

    private static IResult Problem(int status, string detail) => ErrorAnswers.Problem(status, detail);
}

internal sealed record RegistrationAnswer(string Token);

/// <summary>
/// The answer of the send endpoint: the message id, how many connections got it now, for how many installs
/// that were not connected it is kept, and how many older kept messages were dropped to make room.
/// </summary>
internal sealed record SendAnswer(long MessageId, int Delivered, int Queued, int Dropped);

/// <summary>Limits how many messages one sender may push per minute.</summary>
internal sealed class PushSendLimiter(IOptions<PushOptions> options, MinuteLimiters? limiters = null)
    : PerMinuteLimiter(options.Value.SendsPerMinute, limiters, "push-sends");
