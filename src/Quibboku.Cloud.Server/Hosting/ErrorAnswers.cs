using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Error answers of the HTTP services: a status code with a <see cref="CloudError"/> body.</summary>
public static class ErrorAnswers
{
    /// <summary>An error answer with the given status, code and message.</summary>
    public static IResult Error(int status, string error, string message, DateTimeOffset? retryAt = null) =>
        Results.Json(new CloudError(error, message, retryAt), statusCode: status);

    /// <summary>400 for a request the client should not repeat unchanged.</summary>
    public static IResult BadRequest(string error, string message) => Error(StatusCodes.Status400BadRequest, error, message);

    /// <summary>400 for a request that lacks a well-formed install id.</summary>
    public static IResult MissingInstallId() => BadRequest("missing_install_id",
        $"The {CloudHeaders.InstallId} header is required: 1 to {CloudHeaders.MaxInstallIdLength} letters, digits, '-', '_' or '.'.");
}
