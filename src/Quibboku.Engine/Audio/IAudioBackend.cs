namespace Quibboku.Engine.Audio;

/// <summary>A playing voice of the backend.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Whether it is still sounding.</summary>
    bool IsPlaying { get; }

    /// <summary>Volume 0..1.</summary>
    float Volume { set; }

    /// <summary>Stops it.</summary>
    void Stop();
}

/// <summary>Where sounds are played: a sound device, or nothing (recording what would have played).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for log lines ("raylib", "null").</summary>
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> once at <paramref name="volume"/>.</summary>
    IAudioVoice Play(AudioClip clip, float volume);

    /// <summary>Called once per frame (loops are restarted by the sources, not here).</summary>
    void Update() { }
}
