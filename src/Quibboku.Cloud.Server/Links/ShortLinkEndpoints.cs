using Microsoft.Extensions.Options;
using Quibboku.Cloud.Links;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Links;

/// <summary>POST /links creates a short link; GET /l/{code} follows one.</summary>
public static class ShortLinkEndpoints
{
    private const long MaxBodyBytes = 8 * 1024;

    /// <summary>201 with the short link, or 400 naming what is wrong with the long link.</summary>
    public static async Task<IResult> Create(HttpContext context, IShortLinks store, IOptions<ShortLinkOptions> options,
        ILogger<ShortLinkStore> logger)
    {
        if (InstallIdentity.Of(context) is not { } installId) return ErrorAnswers.MissingInstallId();
        var (request, error) = await BoundedJson.ReadAsync<ShortLinkRequest>(context.Request, MaxBodyBytes, context.RequestAborted);
        if (error is not null) return error;
        if (Problem(request!.LongLink) is { } problem) return ErrorAnswers.BadRequest("invalid_link", problem);
        string code;
        try
        {
            code = await store.CreateAsync(request.LongLink, installId);
        }
        catch (ShortLinksUnavailableException e)
        {
            logger.LogWarning("Short link not created: {Reason}", e.Message);
            return ErrorAnswers.Problem(StatusCodes.Status503ServiceUnavailable,
                "Short links cannot be made for a moment (their shared store does not answer); nothing was stored, try again shortly.");
        }
        // The code is as good as a password to the link, so only the fact of creation is logged.
        logger.LogInformation("Short link created");
        var shortLink = BaseUrl(context, options.Value) + "/l/" + code;
        return Results.Json(new ShortLinkResponse(shortLink, code), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>Redirects to a web link on an allowed host; shows the "Open in Quibboku" page for any other link; 404 page for an unknown code.</summary>
    public static async Task<IResult> Resolve(HttpContext context, string code, IShortLinks store, IOptions<ShortLinkOptions> options, ILogger<ShortLinkStore> logger)
    {
        var headers = context.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        string? longLink;
        try
        {
            longLink = await store.ResolveAsync(code);
        }
        catch (ShortLinksUnavailableException e)
        {
            logger.LogWarning("Short link not looked up: {Reason}", e.Message);
            return Results.Content(LinkPage.Unavailable(), "text/html; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        if (longLink is null) return Results.Content(LinkPage.Unknown(), "text/html; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        headers.CacheControl = "private, max-age=300";
        return RedirectTarget(longLink, options.Value.RedirectHosts) is { } target
            ? Results.Redirect(target)
            : Results.Content(LinkPage.Open(longLink), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Where a browser may be sent for <paramref name="longLink"/>: an http or https link to one of
    /// <paramref name="allowedHosts"/>, with no user part ("trusted@evil") and no backslash
    /// ("https:\\evil"), which browsers and this parser may read differently. Null otherwise.
    /// </summary>
    public static string? RedirectTarget(string longLink, IReadOnlyCollection<string> allowedHosts)
    {
        if (longLink.Contains('\\') || !Uri.TryCreate(longLink, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || uri.UserInfo.Length > 0) return null;
        return allowedHosts.Any(h => string.Equals(h.Trim(), uri.IdnHost, StringComparison.OrdinalIgnoreCase)) ? uri.AbsoluteUri : null;
    }

    /// <summary>Why <paramref name="longLink"/> cannot be shortened, or null when it can.</summary>
    public static string? Problem(string? longLink)
    {
        if (string.IsNullOrWhiteSpace(longLink)) return "The long link is empty.";
        if (longLink.Length > ShortLinkRequest.MaxLongLinkLength)
            return $"The long link is longer than {ShortLinkRequest.MaxLongLinkLength} characters.";
        if (longLink.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "The long link contains spaces or control characters.";
        if (!Uri.TryCreate(longLink, UriKind.Absolute, out var uri)) return "The long link is not an absolute link.";
        return uri.Scheme is "http" or "https" or ShareLinks.Scheme
            ? null
            : $"Only http, https and {ShareLinks.Scheme} links can be shortened, not {uri.Scheme}.";
    }

    private static string BaseUrl(HttpContext context, ShortLinkOptions options) =>
        string.IsNullOrWhiteSpace(options.PublicBaseUrl)
            ? $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}"
            : options.PublicBaseUrl.TrimEnd('/');
}
