using Quibboku.Engine.Animation;

namespace Quibboku.Game.Pictures;

/// <summary>The picture animator's states: one looping idle state per character trigger.</summary>
public static class QuibbAnimations
{
    /// <summary>
    /// Length of one idle loop in animator time. Tiles play at speeds of 0.001 to 0.01, so a loop takes
    /// about 1.5 to 15 seconds of real time: a gentle, unhurried motion that differs from tile to tile.
    /// </summary>
    public const float IdleLength = 0.015f;

    /// <summary>Registers every character's idle loop on a picture animator.</summary>
    public static Animator RegisterCharacters(Animator animator)
    {
        foreach (var trigger in QuibbPictures.Triggers)
            animator.Register(Animations.Still(trigger, IdleLength, loop: true));
        return animator;
    }
}
