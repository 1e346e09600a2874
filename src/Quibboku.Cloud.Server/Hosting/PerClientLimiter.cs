using System.Globalization;
using System.Threading.RateLimiting;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// A per-minute allowance counted twice, under the caller's install id and under its address, so
/// that a client cannot escape it by sending a new install id with every request.
/// </summary>
internal class PerClientLimiter(int perInstall, int perAddress, MinuteLimiters? limiters = null, string name = "") : IDisposable
{
    private readonly int _perInstall = Math.Max(1, perInstall);
    private readonly int _perAddress = Math.Max(1, perAddress);
    private readonly PartitionedRateLimiter<string> _installs = (limiters ?? new MinuteLimiters()).Create(name + ":install", perInstall);
    private readonly PartitionedRateLimiter<string> _addresses = (limiters ?? new MinuteLimiters()).Create(name + ":address", perAddress);

    /// <summary>Takes <paramref name="count"/> units for the caller; null when allowed, else the 429 answer saying when to try again.</summary>
    public async ValueTask<IResult?> RefusalAsync(HttpContext context, string installId, string what, int count = 1)
    {
        // The address first: a client sending a new install id each time is refused before it costs a counter per id.
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        using var fromAddress = await _addresses.AcquireAsync(address, Math.Clamp(count, 1, _perAddress), context.RequestAborted);
        if (!fromAddress.IsAcquired) return TooMany(context, fromAddress, $"this address sent more {what} than the {_perAddress} a minute it may");
        using var install = await _installs.AcquireAsync(installId, Math.Clamp(count, 1, _perInstall), context.RequestAborted);
        if (!install.IsAcquired) return TooMany(context, install, $"this install sent more {what} than the {_perInstall} a minute it may");
        return null;
    }

    private static IResult TooMany(HttpContext context, RateLimitLease lease, string reason)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1);
        var seconds = Math.Max(1, Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ErrorAnswers.Error(StatusCodes.Status429TooManyRequests, "rate_limited",
            $"Too many requests: {reason}; try again in {seconds} s.", DateTimeOffset.UtcNow + wait);
    }

    public void Dispose()
    {
        _installs.Dispose();
        _addresses.Dispose();
        GC.SuppressFinalize(this);
    }
}
