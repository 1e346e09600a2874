using System.Globalization;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Config;

/// <summary>GET /config: the operators' values with an ETag, throttled per install.</summary>
public static class RemoteConfigEndpoints
{
    /// <summary>Answers a fetch: 200 with the values, 304 when the client's ETag is current, 429 with the throttle's end.</summary>
    public static async Task<IResult> Fetch(HttpContext context, RemoteConfigFile file, FetchThrottle throttle)
    {
        if (InstallIdentity.Of(context) is not { } installId) return ErrorAnswers.MissingInstallId();
        var (acquired, retryAt) = await throttle.TryAcquireAsync(installId);
        if (!acquired)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling((retryAt - DateTimeOffset.UtcNow).TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return ErrorAnswers.Error(StatusCodes.Status429TooManyRequests, "throttled",
                $"Remote config was fetched too recently by this install; fetch again after {retryAt:u}.", retryAt);
        }
        return file.Current.Answer.Respond(context);
    }
}
