using Quibboku.Engine.Timing;

namespace Quibboku.Engine.Audio;

/// <summary>The host's sound playback: the backend and the sources that need a frame (loops, state).</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = [];

    internal AudioSystem(IAudioBackend backend, FrameClock clock)
    {
        Backend = backend;
        if (backend is RecordingAudioBackend r) r.Attach(clock);
    }

    /// <summary>The backend in use.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Track(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Untrack(AudioSource s) => _sources.Remove(s);

    internal void Update()
    {
        Backend.Update();
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Tick();
    }

    public void Dispose()
    {
        foreach (var s in _sources.ToArray()) s.Stop();
        Backend.Dispose();
    }
}
