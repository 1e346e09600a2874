using System.Numerics;
using Quibboku.Engine.Animation;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Audio;

namespace Quibboku.Game.Effects;

/// <summary>
/// One fireworks effect of the scene: an image whose animator plays a burst of sparks on the trigger
/// "firework". The controller moves it onto a tile and calls <see cref="PlayRandomFireWork"/>.
/// </summary>
public sealed class Fireworks : Component
{
    /// <summary>The trigger that plays the burst.</summary>
    public const string Trigger = "firework";

    public Image? FireWorkImage;
    public Animator? fireworkAnimator;

    private readonly BurstPicture picture = new();

    /// <summary>Builds an effect object (a 360-unit square centred on its position) under <paramref name="parent"/>.</summary>
    public static Fireworks Build(SceneObject parent, string name = "Fireworks")
    {
        var obj = UiFactory.Image(parent, name, new RectF(0, 0, 360, 360), Color.White);
        var fireworks = obj.AddComponent<Fireworks>();
        fireworks.FireWorkImage = obj.GetComponent<Image>();
        fireworks.FireWorkImage!.Drawable = fireworks.picture;
        var animator = obj.AddComponent<Animator>();
        animator.Register(Animations.Custom(Trigger, FireworkBurst.Seconds, false, f => fireworks.picture.Elapsed = f.Elapsed)
            .WithComplete(_ => fireworks.picture.Elapsed = -1));
        return fireworks;
    }

    /// <summary>Centres the effect on a canvas point of its parent's space.</summary>
    public void MoveTo(Vector2 centre) =>
        Owner.Rect = Owner.Rect with { X = centre.X - Owner.Rect.Width / 2, Y = centre.Y - Owner.Rect.Height / 2 };

    /// <summary>Plays one burst at a random speed from 1 to 2 with one of the two fireworks sounds.</summary>
    public void PlayRandomFireWork(Random random, AudioManager? audio)
    {
        fireworkAnimator = GetComponent<Animator>();
        if (fireworkAnimator is null) return;
        fireworkAnimator.Speed = 1 + random.NextSingle();
        (random.Next(2) == 0 ? audio?.FireworksSound1 : audio?.FireworksSound2).Play2D();
        picture.Burst = new FireworkBurst(random, Owner.Rect.Width / 2);
        fireworkAnimator.SetTrigger(Trigger);
    }

    private sealed class BurstPicture : IDrawable
    {
        private const float TrailSeconds = 0.09f;

        public FireworkBurst? Burst;
        public float Elapsed = -1;

        public void Draw(ICanvas canvas, RectF area, in DrawContext context)
        {
            if (Burst is null || Elapsed < 0) return;
            var centre = area.Center;
            var (flash, flashAlpha) = Burst.FlashAt(Elapsed);
            if (flashAlpha > 0) canvas.FillCircle(centre, flash, new Color(255, 250, 220, (byte)(255 * flashAlpha)));
            // Each spark trails a short streak back to where it was a moment ago, then a glow and a bright core.
            if (!FireworkBurst.IsLive(Elapsed)) return;
            float earlier = MathF.Max(0, Elapsed - TrailSeconds);
            for (int i = 0; i < Burst.Count; i++)
            {
                var s = Burst.SparkAt(i, Elapsed);
                var b = Burst.SparkAt(i, earlier);
                var at = centre + new Vector2(s.X, s.Y);
                canvas.Line(centre + new Vector2(b.X, b.Y), at, s.Radius * 1.2f, new Color(s.R, s.G, s.B, (byte)(110 * s.Alpha)));
                canvas.FillCircle(at, s.Radius * 2.4f, new Color(s.R, s.G, s.B, (byte)(80 * s.Alpha)));
                canvas.FillCircle(at, s.Radius * 1.3f, new Color(s.R, s.G, s.B, (byte)(255 * s.Alpha)));
                canvas.FillCircle(at, s.Radius * 0.55f, new Color(255, 255, 240, (byte)(230 * s.Alpha)));
            }
        }
    }
}
