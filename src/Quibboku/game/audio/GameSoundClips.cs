using System.Collections.Concurrent;
using Quibboku.Engine.Audio;

namespace Quibboku.Game.Audio;

/// <summary>
/// The synthesised clips, rendered once per run and shared (clips hold immutable samples). <see cref="Preload"/>
/// renders them in the background as the game starts; a clip asked for sooner is rendered (or waited for) then.
/// </summary>
public static class GameSoundClips
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal);
    private static int _preloading;

    /// <summary>The clip of one of <see cref="GameSoundBank.Names"/>.</summary>
    public static AudioClip Get(string name) =>
        Clips.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, GameSoundBank.Render(n), SoundSynth.SampleRate))).Value;

    /// <summary>Starts rendering every clip on the thread pool (once).</summary>
    public static void Preload()
    {
        if (Interlocked.Exchange(ref _preloading, 1) == 1) return;
        foreach (var name in GameSoundBank.Names) Task.Run(() => Get(name));
    }
}
