namespace Quibboku.Cloud.Server.Analytics;

/// <summary>Limits of the analytics collector, bound from "Cloud:Analytics".</summary>
public sealed class AnalyticsOptions
{
    /// <summary>Analytics records one install may send per minute. Default 2,000.</summary>
    public int RecordsPerMinute { get; set; } = 2_000;

    /// <summary>Analytics records one address may send per minute, whatever the install ids. Default 20,000.</summary>
    public int RecordsPerMinutePerAddress { get; set; } = 20_000;

    /// <summary>Crash reports one install may send per minute. Default 10.</summary>
    public int CrashesPerMinute { get; set; } = 10;

    /// <summary>Crash reports one address may send per minute, whatever the install ids. Default 100.</summary>
    public int CrashesPerMinutePerAddress { get; set; } = 100;
}

/// <summary>The per-minute allowances of analytics records and crash reports.</summary>
internal sealed class AnalyticsLimiters(Microsoft.Extensions.Options.IOptions<AnalyticsOptions> options, Hosting.MinuteLimiters? limiters = null) : IDisposable
{
    public Hosting.PerClientLimiter Records { get; } = new(options.Value.RecordsPerMinute, options.Value.RecordsPerMinutePerAddress, limiters, "analytics");

    public Hosting.PerClientLimiter Crashes { get; } = new(options.Value.CrashesPerMinute, options.Value.CrashesPerMinutePerAddress, limiters, "crashes");

    public void Dispose()
    {
        Records.Dispose();
        Crashes.Dispose();
    }
}
