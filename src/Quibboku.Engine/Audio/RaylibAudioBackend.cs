/*
 * Turns clips into sounds on Raylib's audio device, which is shared by the whole process. TryOpen
 * starts the device and hands out the backend; Play uploads a clip the first time, keeps the sound
 * on the clip itself, and wraps a fresh alias in a Voice. Aliases share their source sound's
 * samples, so dispose the voices before the backend.
 */
using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;
using Raylib_cs;

namespace Quibboku.Engine.Audio;

/// <summary>
/// Plays through the sound device with Raylib. Each clip is loaded once; each play is an alias of it, so
/// sources overlap and keep their own volume. <see cref="TryOpen"/> returns null when no device opens.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Sound> _loaded = [];

    private RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>Opens the default sound device, or returns null (logged) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No sound device could be opened; sounds are recorded, not played");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Opening the sound device failed; sounds are recorded, not played");
        }
        return null;
    }

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        // The type test covers both a clip that has not been loaded yet and one whose BackendData
        // holds something else; either way it is loaded here and later plays reuse the result.
        if (clip.BackendData is not Sound sound)
        {
            sound = Load(clip);
            clip.BackendData = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return new Voice(alias);
    }

    private unsafe Sound Load(AudioClip clip)
    {
        int bytes = clip.Samples.Length * sizeof(float);
        // At least 4 bytes are requested, so an empty clip still gets a real buffer.
        var data = NativeMemory.Alloc((nuint)Math.Max(bytes, 4));
        try
        {
            clip.Samples.AsSpan().CopyTo(new Span<float>(data, clip.Samples.Length));
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            _loaded.Add(sound);
            return sound;
        }
        finally
        {
            // Raylib has copied the samples into its own audio buffer by now, so the temporary one
            // is released, also when loading throws.
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        // Sounds go before the device that holds them is closed.
        foreach (var s in _loaded) Raylib.UnloadSound(s);
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound alias) : IAudioVoice
    {
        /// <summary>
        /// Once set, IsPlaying is false, Volume and Stop do nothing, and a second Dispose cannot
        /// unload the alias twice.
        /// </summary>
        private bool _disposed;
        public bool IsPlaying => !_disposed && Raylib.IsSoundPlaying(alias);
        public float Volume { set { if (!_disposed) Raylib.SetSoundVolume(alias, value); } }
        public void Stop() { if (!_disposed) Raylib.StopSound(alias); }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }
}
