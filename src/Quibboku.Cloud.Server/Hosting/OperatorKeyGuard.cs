using System.Threading.RateLimiting;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>The outcome of presenting an operator's key.</summary>
public enum KeyCheck
{
    Accepted,
    Refused,

    /// <summary>The address failed too often this minute; the key was not even compared.</summary>
    Throttled,
}

/// <summary>
/// Checks the keys operators' tools present (the operator key, the push server key). Every refused
/// key is logged with the caller's address, and an address that fails
/// <see cref="FailuresPerMinute"/> times is refused outright for the rest of the minute, so the keys
/// cannot be guessed at speed.
/// </summary>
public sealed class OperatorKeyGuard(ILogger<OperatorKeyGuard> log, KeyFailures? failures = null) : IDisposable
{
    public const int FailuresPerMinute = 10;

    private readonly KeyFailures _failures = failures ?? new LocalKeyFailures();

    /// <summary>
    /// Checks <paramref name="presented"/> against <paramref name="configured"/> for a caller at <paramref name="address"/>,
    /// without holding a thread while a cluster's count is read.
    /// </summary>
    public async ValueTask<KeyCheck> CheckAsync(string address, string? presented, string configured, string purpose)
    {
        if (Throttled(await _failures.CountAsync(address), address, purpose)) return KeyCheck.Throttled;
        if (presented is not null && ConfiguredKey.Matches(presented, configured)) return KeyCheck.Accepted;
        return Refused(await _failures.AddAsync(address), address, purpose);
    }

    private bool Throttled(long failures, string address, string purpose)
    {
        if (failures < FailuresPerMinute) return false;
        log.LogDebug("Refused {Purpose} from {Address} without checking it: too many wrong keys this minute", purpose, address);
        return true;
    }

    private KeyCheck Refused(long count, string address, string purpose)
    {
        log.LogWarning("Refused a wrong {Purpose} from {Address}", purpose, address);
        if (count == FailuresPerMinute)
            log.LogWarning("{Address} gave {Count} wrong keys within a minute; every key from it is refused until the minute is over", address, FailuresPerMinute);
        return KeyCheck.Refused;
    }

    /// <summary>The HTTP form: null when accepted, else the 401 or 429 answer.</summary>
    public async ValueTask<IResult?> CheckAsync(HttpContext context, string? presented, string configured, string purpose = "operator key") =>
        Answer(await CheckAsync(AddressOf(context), presented, configured, purpose), purpose);

    private static IResult? Answer(KeyCheck check, string purpose) =>
        check switch
        {
            KeyCheck.Accepted => null,
            KeyCheck.Throttled => ErrorAnswers.Error(StatusCodes.Status429TooManyRequests, "rate_limited",
                "Too many wrong keys from this address; try again in a minute.", DateTimeOffset.UtcNow.AddMinutes(1)),
            _ => ErrorAnswers.Error(StatusCodes.Status401Unauthorized, "unauthorized", $"The {purpose} was refused; send it as \"Authorization: key=...\"."),
        };

    /// <summary>The caller's address, as the proxies in front of the server report it.</summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The key of an "Authorization: key=..." header (spaces allowed around "="), or null.</summary>
    public static string? FromAuthorization(string authorization)
    {
        if (!authorization.StartsWith("key", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = authorization[3..].TrimStart();
        return rest.StartsWith('=') ? rest[1..].Trim() : null;
    }

    public void Dispose() => (_failures as IDisposable)?.Dispose();
}

/// <summary>Wrong keys per address in the current minute: one node counts its own; a cluster counts them together.</summary>
public abstract class KeyFailures
{
    /// <summary>The wrong keys from <paramref name="address"/> this minute.</summary>
    public abstract ValueTask<long> CountAsync(string address);

    /// <summary>Counts one more wrong key from <paramref name="address"/>; returns the count this minute.</summary>
    public abstract ValueTask<long> AddAsync(string address);
}

/// <summary>Wrong keys counted by this node alone.</summary>
internal sealed class LocalKeyFailures : KeyFailures, IDisposable
{
    private readonly PartitionedRateLimiter<string> _failures =
        PartitionedRateLimiter.Create<string, string>(address => PerMinuteLimit.Partition(address, OperatorKeyGuard.FailuresPerMinute));

    public long Count(string address) =>
        OperatorKeyGuard.FailuresPerMinute - (_failures.GetStatistics(address)?.CurrentAvailablePermits ?? OperatorKeyGuard.FailuresPerMinute);

    public long Add(string address)
    {
        using (_failures.AttemptAcquire(address)) { }
        return Count(address);
    }

    public override ValueTask<long> CountAsync(string address) => ValueTask.FromResult(Count(address));

    public override ValueTask<long> AddAsync(string address) => ValueTask.FromResult(Add(address));

    public void Dispose() => _failures.Dispose();
}
