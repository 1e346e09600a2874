using System.Collections.Concurrent;
using Quibboku.Engine.Audio;

namespace Quibboku.Game.Audio;

/// <summary>The synthesised clips, rendered once per run and shared (clips hold immutable samples).</summary>
public static class GameSoundClips
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>The clip of one of <see cref="GameSoundBank.Names"/>.</summary>
    public static AudioClip Get(string name) =>
        Clips.GetOrAdd(name, n => new AudioClip(n, GameSoundBank.Render(n), SoundSynth.SampleRate));
}
