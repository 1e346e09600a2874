using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;

namespace Quibboku.Game;

/// <summary>The game clock: advances by the frame time while running, wraps at 99 minutes, saves every change.</summary>
public sealed class Timer : Component, IUpdatable
{
    private static readonly HostLocal<Timer> Slot = new();

    /// <summary>The clock, set when it is initialised.</summary>
    public static Timer Instance => Slot.Value ?? throw new InvalidOperationException("The game clock is not initialised yet");

    public Label? TimeText;
    public float curTimerSeconds;
    public float timerMaxSeconds = 5940f;
    public string format = "#00:00";
    public bool timerRunning;

    protected override void Awake() => Slot.Value = this;

    public void StartTimer() => timerRunning = true;

    public void StopTimer() => timerRunning = false;

    /// <summary>Sets the clock's seconds; the label keeps its text until the next tick.</summary>
    public void ResetTimer(float seconds) => CurTimerSeconds = seconds;

    /// <summary>Seconds on the clock; writing also saves them.</summary>
    public float CurTimerSeconds
    {
        get => curTimerSeconds;
        set
        {
            curTimerSeconds = value;
            PlayerData.currentTimer = value;
        }
    }

    public void Update()
    {
        if (!timerRunning) return;
        Tick(Host?.Clock.DeltaTime ?? 0f);
    }

    /// <summary>Advances the running clock by one frame's duration.</summary>
    public void Tick(float seconds)
    {
        CurTimerSeconds = curTimerSeconds + seconds;
        if (curTimerSeconds >= timerMaxSeconds)
        {
            Log.Info("timerMax reached !");
            CurTimerSeconds = 0f;
        }
        if (TimeText is not null) TimeText.Text = FloatToTime(curTimerSeconds, format);
    }

    /// <summary>Formats seconds in one of the clock's formats ("error" for an unknown key).</summary>
    public static string FloatToTime(float seconds, string format) => TimeFormats.FloatToTime(seconds, format);
}
