using Quibboku.Engine.Hosting;

namespace Quibboku.Util;

/// <summary>
/// The time of day the game reads for dates, activity days and offline times: the system's clock, or for tests
/// one set to start at a given time (<c>--utc-now</c>) and moved by whole days (the script's <c>clock-days</c>).
/// Each host has its own setting; without one, or with no host, it is the system's time.
/// </summary>
public static class GameClock
{
    private static readonly HostLocal<StrongBox> Shift = new();

    /// <summary>Now, in UTC.</summary>
    public static DateTime UtcNow => DateTime.UtcNow + (Shift.Value?.Offset ?? TimeSpan.Zero);

    /// <summary>Lets the current host's clock read <paramref name="start"/> now and run on from there.</summary>
    public static void StartAt(DateTimeOffset start) => Box().Offset = start.UtcDateTime - DateTime.UtcNow;

    /// <summary>Moves the current host's clock by <paramref name="days"/> days (back when negative).</summary>
    public static void AddDays(int days) => Box().Offset += TimeSpan.FromDays(days);

    private static StrongBox Box() => Shift.Value ??= new StrongBox();

    private sealed class StrongBox
    {
        public TimeSpan Offset;
    }
}
