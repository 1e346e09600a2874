using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Scene;
using Quibboku.Engine.Text;
using Quibboku.Engine.UI;

namespace Quibboku.Engine.Overlays;

/// <summary>How long a toast stays: about 2 s or 3.5 s.</summary>
public enum ToastLength { Short, Long }

/// <summary>
/// Toast messages and the busy indicator, drawn above the scene. A new toast replaces the one showing.
/// </summary>
public sealed class OverlayLayer
{
    private readonly World _world;
    private SceneObject? _toast;
    private SceneObject? _busy;

    internal OverlayLayer(World world) => _world = world;

    /// <summary>The text of the toast showing, or null.</summary>
    public string? CurrentToast => _toast is { IsDestroyed: false } t ? t.GetComponentInChildren<Label>()?.Text : null;

    /// <summary>Every toast shown so far, in order.</summary>
    public List<string> ToastHistory { get; } = [];

    /// <summary>True while the busy indicator shows.</summary>
    public bool IsBusy => _busy is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>Shows a short message near the bottom of the canvas.</summary>
    public void ShowToast(string text, ToastLength length = ToastLength.Short)
    {
        _toast?.Destroy();
        ToastHistory.Add(text);
        float w = _world.Width * 0.8f, h = 96f;
        var o = new SceneObject("Toast", _world.OverlayRoot) { Rect = new RectF((_world.Width - w) / 2f, _world.Height - h - 120f, w, h) };
        var bg = o.AddComponent<Image>();
        bg.Color = new Color(20, 24, 36, 230);
        bg.CornerRadius = 24f;
        var label = UiFactory.Label(o, "Text", new RectF(20, 0, w - 40, h), text, 26f, Color.White).GetComponent<Label>()!;
        label.RichText = false;
        o.AddComponent(new ToastMotion(length == ToastLength.Long ? 3.5f : 2f));
        _toast = o;
    }

    /// <summary>Shows or hides the busy indicator (a spinner over a dimmed canvas that blocks taps).</summary>
    public void SetBusy(bool busy)
    {
        if (busy && _busy is null)
        {
            _busy = new SceneObject("Busy", _world.OverlayRoot) { Rect = new RectF(0, 0, _world.Width, _world.Height) };
            var dim = _busy.AddComponent<Image>();
            dim.Color = new Color(0, 0, 0, 110);
            dim.BlocksTaps = true;
            var spinner = new SceneObject("Spinner", _busy) { Rect = RectF.FromCenter(new Vector2(_world.Width / 2f, _world.Height / 2f), 120, 120) };
            spinner.AddComponent(new Image { Drawable = SpinnerDrawable.Instance, Color = Color.White });
            spinner.AddComponent<Spin>();
        }
        _busy?.SetActive(busy);
    }

    private sealed class ToastMotion(float seconds) : Component, IUpdatable
    {
        private float _age;

        public void Update()
        {
            _age += Host?.Clock.UnscaledDeltaTime ?? 0f;
            float slideIn = Math.Clamp(_age / 0.2f, 0f, 1f);
            float fade = Math.Clamp((seconds - _age) / 0.3f, 0f, 1f);
            Owner.Offset = new Vector2(0, 40f * (1f - Animation.Easing.OutQuad(slideIn)));
            Owner.Opacity = MathF.Min(slideIn, fade);
            if (_age >= seconds) Owner.Destroy();
        }
    }

    private sealed class Spin : Component, IUpdatable
    {
        public void Update() => Owner.Rotation = (Owner.Rotation + 360f * (Host?.Clock.UnscaledDeltaTime ?? 0f)) % 360f;
    }

    private sealed class SpinnerDrawable : IDrawable
    {
        public static readonly SpinnerDrawable Instance = new();

        public void Draw(ICanvas canvas, RectF area, in DrawContext context)
        {
            var c = area.Center;
            float r = area.Width * 0.4f;
            canvas.StrokeCircle(c, r, area.Width * 0.08f, context.Tint.WithOpacity(0.25f));
            canvas.StrokeArc(c, r, 0, 100, area.Width * 0.08f, context.Tint);
        }
    }
}
