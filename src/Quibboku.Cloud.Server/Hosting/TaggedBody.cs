using System.Security.Cryptography;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>An answer body computed once, with its strong entity tag for conditional requests.</summary>
public sealed class TaggedBody(byte[] body)
{
    /// <summary>The body.</summary>
    public byte[] Body { get; } = body;

    /// <summary>Strong entity tag of <see cref="Body"/>, quoted.</summary>
    public string ETag { get; } = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";

    /// <summary>Whether an If-None-Match header value names this body's tag (or "*").</summary>
    public bool MatchesIfNoneMatch(string? ifNoneMatch) =>
        !string.IsNullOrEmpty(ifNoneMatch) && ifNoneMatch.Split(',')
            .Select(t => t.Trim())
            .Any(t => t == "*" || t == ETag || t == "W/" + ETag);

    /// <summary>Answers with the JSON body, or 304 when the request's If-None-Match names it.</summary>
    public IResult Respond(HttpContext context)
    {
        context.Response.Headers.ETag = ETag;
        context.Response.Headers.CacheControl = "private, no-cache";
        return MatchesIfNoneMatch(context.Request.Headers.IfNoneMatch.ToString())
            ? Results.StatusCode(StatusCodes.Status304NotModified)
            : Results.Bytes(Body, "application/json");
    }
}
