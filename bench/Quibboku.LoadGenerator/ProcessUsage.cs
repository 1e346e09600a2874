namespace Quibboku.LoadGenerator;

/// <summary>CPU time and resident memory of a process, read from /proc (Linux).</summary>
internal readonly record struct ProcessUsage(TimeSpan Cpu, long ResidentBytes)
{
    public static ProcessUsage? Read(int? pid)
    {
        if (pid is null || !File.Exists($"/proc/{pid}/stat")) return null;
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]); // utime + stime, in clock ticks (100 per second)
        var rss = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:"));
        var kb = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return new ProcessUsage(TimeSpan.FromSeconds(ticks / 100.0), kb * 1024);
    }
}

/// <summary>The highest resident memory of a process, sampled until cancelled.</summary>
internal static class PeakMemory
{
    public static async Task<long> Watch(int? pid, CancellationToken stop)
    {
        long peak = 0;
        while (!stop.IsCancellationRequested)
        {
            if (ProcessUsage.Read(pid) is { } usage) peak = Math.Max(peak, usage.ResidentBytes);
            try
            {
                await Task.Delay(100, stop);
            }
            catch (OperationCanceledException) { }
        }
        return peak;
    }
}
