using Quibboku.Engine.Audio;

namespace Quibboku.Game.Audio;

/// <summary>Short-hand plays on a clip through the sound player; a missing clip is silent.</summary>
public static class AudioClipExtension
{
    /// <summary>Plays the clip once without position.</summary>
    public static void Play2D(this AudioClip? clip) => AudioManager.Current?.Play2DClipAtPointPooled(clip);

    /// <summary>Starts the clip in a stoppable loop; a negative volume means full volume.</summary>
    public static void PlayLoop(this AudioClip? clip, float volume = -1f, bool rePlayIfAlreadyPlaying = false) =>
        AudioManager.Current?.PlayAudioClipInStoppableLoop(clip, volume < 0 ? 1f : volume, rePlayIfAlreadyPlaying);

    /// <summary>Stops the clip's loop.</summary>
    public static void StopLoop(this AudioClip? clip) => AudioManager.Current?.StopAudioClipLoop(clip);
}
