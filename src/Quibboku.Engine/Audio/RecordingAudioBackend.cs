using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Timing;

namespace Quibboku.Engine.Audio;

/// <summary>One sound started on the recording backend.</summary>
public readonly record struct PlayedSound(string Clip, double Time, float Volume);

/// <summary>
/// The backend used when no sound device opens (and headless): nothing sounds, but every play is recorded
/// and logged with the clock time, and a voice "plays" for the clip's length of clock time.
/// </summary>
public sealed class RecordingAudioBackend(FrameClock? clock = null) : IAudioBackend
{
    private readonly List<PlayedSound> _played = [];
    private FrameClock? _clock = clock;

    public string Name => "null";

    /// <summary>Every play so far, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Whether each play writes an info line to the engine log.</summary>
    public bool LogPlays { get; set; } = true;

    internal void Attach(FrameClock clock) => _clock ??= clock;

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        double now = _clock?.RealTimeSinceStartup ?? 0;
        _played.Add(new PlayedSound(clip.Name, now, volume));
        if (LogPlays) Log.Info($"Audio (null): played '{clip.Name}' at {now:0.000} s, volume {volume:0.00}");
        return new Voice(this, now + clip.Length);
    }

    public void Dispose() { }

    private sealed class Voice(RecordingAudioBackend owner, double endsAt) : IAudioVoice
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && (owner._clock?.RealTimeSinceStartup ?? double.MaxValue) < endsAt - 1e-6;
        public float Volume { set { } }
        public void Stop() => _stopped = true;
        public void Dispose() => _stopped = true;
    }
}
