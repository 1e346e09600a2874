using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quibboku.LoadGenerator;

/// <summary>Times from a score write to each listener seeing it, keyed by (party, player, score).</summary>
internal sealed class LatencyRecorder
{
    private readonly ConcurrentDictionary<(int Party, string User, int Score), long> _sent = new();
    private readonly ConcurrentBag<double> _millis = [];

    public bool Recording { get; set; } = true;

    public void Sent(int party, string user, int score) => _sent[(party, user, score)] = Stopwatch.GetTimestamp();

    public void Seen(int party, string user, int score)
    {
        if (Recording && _sent.TryGetValue((party, user, score), out var at))
            _millis.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
    }

    /// <summary>Records one time measured elsewhere (write to acknowledgement).</summary>
    public void Add(TimeSpan elapsed)
    {
        if (Recording) _millis.Add(elapsed.TotalMilliseconds);
    }

    public int Count => _millis.Count;

    public double Percentile(double p)
    {
        var sorted = _millis.ToArray();
        if (sorted.Length == 0) return double.NaN;
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p / 100 * sorted.Length))];
    }
}
