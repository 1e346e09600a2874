using System.Collections;
using Quibboku.Engine.Audio;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Pooling;
using Quibboku.Engine.Routines;
using Quibboku.Engine.Scene;
using Quibboku.Persistence;

namespace Quibboku.Game.Audio;

/// <summary>
/// The sound player: the game's nine clips and the operations that play them without position.
/// Every play reads the player's sound preference first, so turning sound off silences the next
/// sound (one already playing ends normally). One-shot sounds go through a pool of prepared sources
/// that return 2 s after their clip ends, so bursts of taps and fanfares create no objects.
/// A missing clip or a missing sound device means silence, never an error.
/// </summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>
{
    /// <summary>The name of the sound player's object.</summary>
    public const string ObjectName = "Audio Manager";

    /// <summary>Prepared sources in the pool.</summary>
    public const int PoolSize = 15;

    /// <summary>Extra time a pooled source stays taken after its clip ends.</summary>
    public const float ReturnDelaySeconds = 2f;

    public AudioClip? GoodMove, GameWon, BadMove, Pop, fanfare_a, fanfare_b, fanfare_bonus, FireworksSound1, FireworksSound2;

    /// <summary>The inactive template object copied into the pool.</summary>
    public SceneObject? audioSourceTemplate;

    /// <summary>Clip → the object holding that clip's looping source.</summary>
    public readonly Dictionary<AudioClip, SceneObject> loopSourcePerClip = new(ReferenceEqualityComparer.Instance);

    private ObjectPool<AudioSource>? pool;

    /// <summary>The pool of prepared one-shot sources (made when the player wakes).</summary>
    public ObjectPool<AudioSource> Pool => pool ?? throw new InvalidOperationException("The sound player has not woken yet.");

    protected override void OnAwake()
    {
        if (Owner.Name != ObjectName) Owner.Name = ObjectName;
        LoadClips();
        audioSourceTemplate = new SceneObject("AudioSourcePoolObj", Owner);
        audioSourceTemplate.AddComponent<AudioSource>();
        audioSourceTemplate.SetActive(false);
        pool = new ObjectPool<AudioSource>(
            MakePooledSource,
            onTake: s => s.Owner.SetActive(true),
            onReturn: s => { s.Stop(); s.Owner.SetActive(false); });
        pool.WarmUp(PoolSize);
    }

    // A copy of the template: an inactive child holding one non-positional source.
    private AudioSource MakePooledSource()
    {
        var copy = new SceneObject("AudioSourcePoolObj", Owner);
        copy.SetActive(false);
        return copy.AddComponent<AudioSource>();
    }

    /// <summary>Fills the nine clip fields that are still empty with the synthesised sounds.</summary>
    public void LoadClips()
    {
        GoodMove ??= Make("GoodMove");
        GameWon ??= Make("GameWon");
        BadMove ??= Make("BadMove");
        Pop ??= Make("Pop");
        fanfare_a ??= Make("fanfare_a");
        fanfare_b ??= Make("fanfare_b");
        fanfare_bonus ??= Make("fanfare_bonus");
        FireworksSound1 ??= Make("FireworksSound1");
        FireworksSound2 ??= Make("FireworksSound2");
    }

    private static AudioClip Make(string name) => GameSoundClips.Get(name);

    /// <summary>Length in seconds of a clip, 0 for none: the completion waves wait on it.</summary>
    public static float LengthOf(AudioClip? clip) => clip?.Length ?? 0f;

    /// <summary>Plays a clip once through a pooled source.</summary>
    public void Play2DClipAtPointPooled(AudioClip? clip)
    {
        if (clip is null || !PlayerData.SoundOn) return;
        var source = Pool.Take();
        source.Clip = clip;
        source.Loop = false;
        source.Volume = 1f;
        source.Play();
        StartRoutine(GiveBackAfter(source, clip.Length + ReturnDelaySeconds));
    }

    private IEnumerator GiveBackAfter(AudioSource source, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Pool.GiveBack(source);
    }

    /// <summary>Starts a clip looping on its own source; a second start restarts it only with <paramref name="rePlayIfAlreadyPlaying"/>.</summary>
    public void PlayAudioClipInStoppableLoop(AudioClip? clip, float volume, bool rePlayIfAlreadyPlaying)
    {
        if (clip is null) return;
        if (!loopSourcePerClip.TryGetValue(clip, out var holder) || holder.IsDestroyed)
        {
            holder = new SceneObject("Audio: " + clip.Name, Owner);
            var created = holder.AddComponent<AudioSource>();
            created.Clip = clip;
            created.Loop = true;
            loopSourcePerClip[clip] = holder;
        }
        var source = holder.GetComponent<AudioSource>()!;
        source.Volume = volume;
        if ((!source.IsPlaying || rePlayIfAlreadyPlaying) && PlayerData.SoundOn)
            source.Play();
    }

    /// <summary>Stops a clip's loop, if it has one.</summary>
    public void StopAudioClipLoop(AudioClip? clip)
    {
        if (clip is not null && loopSourcePerClip.TryGetValue(clip, out var holder) && !holder.IsDestroyed)
            holder.GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>Plays a clip once on a temporary object that is destroyed when the clip ends.</summary>
    public void Play2DClipAtPoint(AudioClip? clip)
    {
        if (clip is null || !PlayerData.SoundOn) return;
        var temp = new SceneObject("TempAudio", Owner);
        var source = temp.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        StartRoutine(DestroyAfter(temp, clip.Length));
    }

    private static IEnumerator DestroyAfter(SceneObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        target.Destroy();
    }

    /// <summary>Plays a clip now and, for <paramref name="loops"/> &gt; 0, that many times more, one after another.</summary>
    public void PlayAudioClip(AudioClip? clip, int loops)
    {
        if (clip is null) return;
        if (loops > 0) StartRoutine(PlayRepeatedly(clip, loops));
        Play2DClipAtPointPooled(clip);
    }

    private IEnumerator PlayRepeatedly(AudioClip clip, int loops)
    {
        for (var i = 0; i < loops; i++)
        {
            yield return new WaitForSeconds(clip.Length);
            Play2DClipAtPointPooled(clip);
        }
    }

    /// <summary>The sound player when it exists; plays made without one are silent and logged once.</summary>
    internal static AudioManager? Current
    {
        get
        {
            if (GameHost.Current is null) return null;
            try { return Instance; }
            catch (InvalidOperationException e)
            {
                Log.Warning("No sound player: " + e.Message);
                return null;
            }
        }
    }
}
