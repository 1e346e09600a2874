using System.Diagnostics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Game.Startup;

/// <summary>
/// Logs how long the start took, from the process start to the first frame drawn with the main
/// menu. With <c>QUIBBOKU_EXIT_AT_MENU=1</c> the game then quits, so a start can be timed as a whole
/// process. The steps marked on the way are logged with it, each as the time after the process started
/// at which it ended.
/// </summary>
public static class StartupTiming
{
    /// <summary>Environment variable that makes the game quit once the main menu is drawn.</summary>
    public const string ExitAtMenuVariable = "QUIBBOKU_EXIT_AT_MENU";

    private static readonly List<(string Step, long At)> Steps = [];

    /// <summary>Marks the end of a step of the start, on any thread.</summary>
    public static void StepDone(string step)
    {
        long at = Stopwatch.GetTimestamp();
        lock (Steps) Steps.Add((step, at));
    }

    /// <summary>Call when the main menu has been built; the line is logged after the frame that draws it.</summary>
    public static void MainMenuShown(GameHost host, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // Posted actions run at the start of the next frame, so the menu has been drawn by then.
        host.MainThread.Enqueue(() =>
        {
            long now = Stopwatch.GetTimestamp();
            var since = SinceProcessStart();
            Log.Info(since is { } ms
                ? $"Main menu drawn {ms.TotalMilliseconds:F0} ms after the process started"
                : "Main menu drawn (the process start time is not known here)");
            if (since is { } total && StepsLine(total, now) is { } steps) Log.Info(steps);
            if (environment(ExitAtMenuVariable) == "1") host.RequestQuit();
        });
    }

    private static string? StepsLine(TimeSpan total, long now)
    {
        lock (Steps)
        {
            if (Steps.Count == 0) return null;
            var steps = string.Join(", ", Steps.OrderBy(s => s.At)
                .Select(s => $"{s.Step} {(total - Stopwatch.GetElapsedTime(s.At, now)).TotalMilliseconds:F0}"));
            Steps.Clear();
            return "Start steps, ms after the process started: " + steps;
        }
    }

    private static TimeSpan? SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Info("The process start time could not be read: " + e.Message);
            return null;
        }
    }
}
