using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// Error answers of the HTTP services, all in one shape: problem details (RFC 7807,
/// application/problem+json) whose "detail" says what went wrong, with the members of
/// <see cref="CloudError"/> beside it ("error", "message", "retryAt") for clients that read those.
/// </summary>
public static class ErrorAnswers
{
    /// <summary>An error answer with the given status, code and message.</summary>
    public static IResult Error(int status, string error, string message, DateTimeOffset? retryAt = null)
    {
        var problem = new ProblemDetails
        {
            Status = status,
            Title = ReasonPhrases.GetReasonPhrase(status),
            Detail = message,
            Extensions = { ["error"] = error, ["message"] = message },
        };
        if (retryAt is { } at) problem.Extensions["retryAt"] = at;
        return Results.Problem(problem);
    }

    /// <summary>An error answer whose code follows from the status alone.</summary>
    public static IResult Problem(int status, string message) => Error(status, CodeOf(status), message);

    /// <summary>400 for a request the client should not repeat unchanged.</summary>
    public static IResult BadRequest(string error, string message) => Error(StatusCodes.Status400BadRequest, error, message);

    /// <summary>400 for a request that lacks a well-formed install id.</summary>
    public static IResult MissingInstallId() => BadRequest("missing_install_id",
        $"The {CloudHeaders.InstallId} header is required: 1 to {CloudHeaders.MaxInstallIdLength} letters, digits, '-', '_' or '.'.");

    /// <summary>The short code of an answer that has no more specific one.</summary>
    public static string CodeOf(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "bad_request",
        StatusCodes.Status401Unauthorized => "unauthorized",
        StatusCodes.Status403Forbidden => "forbidden",
        StatusCodes.Status404NotFound => "not_found",
        StatusCodes.Status405MethodNotAllowed => "method_not_allowed",
        StatusCodes.Status413PayloadTooLarge => "too_large",
        StatusCodes.Status415UnsupportedMediaType => "not_json",
        StatusCodes.Status429TooManyRequests => "rate_limited",
        StatusCodes.Status503ServiceUnavailable => "unavailable",
        _ => status >= 500 ? "server_error" : "request_error",
    };
}
