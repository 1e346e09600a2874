using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;

namespace Quibboku.Game;

/// <summary>
/// The game clock: advances by the frame time while running and wraps at 99 minutes. It is saved when its
/// shown second changes, when it stops (pause, the end of a game) and when it is reset, not every frame.
/// </summary>
public sealed class Timer : Component, IUpdatable
{
    private static readonly HostLocal<Timer> Slot = new();

    /// <summary>The clock, set when it is initialised.</summary>
    public static Timer Instance => Slot.Value ?? throw new InvalidOperationException("The game clock is not initialised yet");

    private float _seconds;
    private int _savedSecond = -1;
    private long _shownStep = -1;

    public Label? TimeText;
    public float timerMaxSeconds = 5940f;
    public string format = "#00:00";
    public bool timerRunning;

    protected override void Awake() => Slot.Value = this;

    public void StartTimer() => timerRunning = true;

    /// <summary>Stops the clock and saves it.</summary>
    public void StopTimer()
    {
        timerRunning = false;
        Save();
    }

    /// <summary>Sets the clock's seconds and saves them; the label keeps its text until the next tick.</summary>
    public void ResetTimer(float seconds) => CurTimerSeconds = seconds;

    /// <summary>Seconds on the clock; writing also saves them.</summary>
    public float CurTimerSeconds
    {
        get => _seconds;
        set
        {
            _seconds = value;
            Save();
        }
    }

    /// <summary>Writes the clock's seconds to the saved game.</summary>
    public void Save()
    {
        PlayerData.currentTimer = _seconds;
        _savedSecond = (int)_seconds;
    }

    public void Update()
    {
        if (!timerRunning) return;
        Tick(Host?.Clock.DeltaTime ?? 0f);
    }

    /// <summary>Advances the running clock by one frame's duration; saved when the shown second changes.</summary>
    public void Tick(float seconds)
    {
        _seconds += seconds;
        if (_seconds >= timerMaxSeconds)
        {
            Log.Info("timerMax reached !");
            _seconds = 0f;
        }
        if ((int)_seconds != _savedSecond) Save();
        // The label is written only when its text changes, so a running clock makes no text every frame.
        long step = TimeFormats.ShownStep(_seconds, format);
        if (TimeText is null || step == _shownStep) return;
        _shownStep = step;
        TimeText.Text = FloatToTime(_seconds, format);
    }

    /// <summary>Writes the label now, for a clock set while stopped (a game laid out shows its time before the clock runs).</summary>
    public void ShowTime()
    {
        _shownStep = TimeFormats.ShownStep(_seconds, format);
        if (TimeText is not null) TimeText.Text = FloatToTime(_seconds, format);
    }

    /// <summary>Formats seconds in one of the clock's formats ("error" for an unknown key).</summary>
    public static string FloatToTime(float seconds, string format) => TimeFormats.FloatToTime(seconds, format);
}
