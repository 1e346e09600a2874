using Quibboku.Engine.Audio;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Pooling;
using Quibboku.Engine.Scene;
using Quibboku.Persistence;

namespace Quibboku.Game.Audio;

/// <summary>
/// The sound player: the game's nine clips and a pool of non-positional sources. Every play checks the
/// player's sound preference first. The clips are short synthesised tones.
/// </summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>
{
    public const string ObjectName = "Audio Manager";
    private const int PoolSize = 15;

    public AudioClip GoodMove = Tones.Chime("GoodMove", 660f, 990f, 0.18f);
    public AudioClip GameWon = Tones.Chime("GameWon", 523f, 1046f, 0.6f);
    public AudioClip BadMove = Tones.Buzz("BadMove", 150f, 0.25f);
    public AudioClip Pop = Tones.Chime("Pop", 880f, 880f, 0.05f);
    public AudioClip fanfare_a = Tones.Chime("fanfare_a", 523f, 784f, 0.3f);
    public AudioClip fanfare_b = Tones.Chime("fanfare_b", 587f, 880f, 0.3f);
    public AudioClip fanfare_bonus = Tones.Chime("fanfare_bonus", 659f, 1318f, 0.4f);
    public AudioClip FireworksSound1 = Tones.Buzz("FireworksSound1", 90f, 0.35f);
    public AudioClip FireworksSound2 = Tones.Buzz("FireworksSound2", 120f, 0.35f);

    private ObjectPool<AudioSource>? _pool;

    protected override void OnAwake()
    {
        _pool = new ObjectPool<AudioSource>(() =>
        {
            var source = new SceneObject("AudioSourcePoolObj", Owner).AddComponent<AudioSource>();
            return source;
        });
        _pool.WarmUp(PoolSize);
    }

    /// <summary>Plays a clip once through a pooled source, unless sound is off.</summary>
    public void Play2DClipAtPointPooled(AudioClip? clip)
    {
        if (clip is null || !PlayerData.SoundOn || _pool is null) return;
        var source = _pool.Take();
        source.Clip = clip;
        source.Loop = false;
        source.Play();
        StartRoutine(GiveBackAfter(source, clip.Length + 2f));
    }

    private System.Collections.IEnumerator GiveBackAfter(AudioSource source, float seconds)
    {
        yield return new Engine.Routines.WaitForSeconds(seconds);
        _pool?.GiveBack(source);
    }
}

/// <summary>Short-hand plays on a clip.</summary>
public static class AudioClipExtension
{
    /// <summary>Plays the clip once through the sound player, honouring the sound preference.</summary>
    public static void Play2D(this AudioClip? clip) => AudioManager.Instance.Play2DClipAtPointPooled(clip);
}
