using Quibboku.Engine.Scene;

namespace Quibboku.Engine.Audio;

/// <summary>
/// A non-positional sound source: a clip, loop and volume; play, stop, is-playing. A looping source restarts
/// its clip whenever it ends until stopped. Destroying or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    /// <summary>The clip to play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = Effective;
        }
    }

    /// <summary>True while the clip sounds (a loop counts as playing until stopped).</summary>
    public bool IsPlaying => _voice is not null && (Loop || _voice.IsPlaying);

    /// <summary>Length in seconds of the clip, 0 without one.</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>Plays the clip from its start (stopping what this source played before).</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || Host is not { } host) return;
        _voice = host.Audio.Backend.Play(Clip, Effective);
        host.Audio.Track(this);
    }

    /// <summary>Plays another clip once alongside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f) =>
        Host?.Audio.Backend.Play(clip, Math.Clamp(volume, 0, 1) * _volume * (Host?.Audio.MasterVolume ?? 1f));

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        var v = _voice;
        _voice = null;
        if (v is null) return;
        v.Stop();
        v.Dispose();
        Host?.Audio.Untrack(this);
    }

    internal void Tick()
    {
        if (_voice is null || _voice.IsPlaying) return;
        if (Loop && Clip is not null && Host is { } host)
        {
            _voice.Dispose();
            _voice = host.Audio.Backend.Play(Clip, Effective);
            return;
        }
        _voice.Dispose();
        _voice = null;
        Host?.Audio.Untrack(this);
    }

    private float Effective => _volume * (Host?.Audio.MasterVolume ?? 1f);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
