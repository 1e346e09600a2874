using System.Numerics;
using Quibboku.Engine.Audio;
using Quibboku.Engine.Drawing;
using Quibboku.Engine.Input;
using Quibboku.Engine.Platform;
using Quibboku.Engine.Text;

namespace Quibboku.Engine.Hosting;

/// <summary>
/// The frame loop without a window, sound device or input devices: each frame lasts <see cref="FixedStep"/>
/// seconds of simulated time, so a run gives the same answer every time. Drawing goes to a
/// <see cref="RecordingCanvas"/>; sounds to a <see cref="RecordingAudioBackend"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>
    /// Makes a host and makes it the current one. Text is laid out with the system font's advances (as in the
    /// window) unless other <paramref name="fonts"/> are given.
    /// </summary>
    public HeadlessHost(float fixedStep = 1f / 60f, IFontMetrics? fonts = null)
        : base(new RecordingAudioBackend(), new HeadlessPlatform(), fonts ?? Rendering.TtfFontMetrics.System)
    {
        FixedStep = fixedStep;
        Canvas = new RecordingCanvas(FontMetrics);
    }

    /// <summary>Length of one frame in seconds.</summary>
    public float FixedStep { get; set; }

    /// <summary>Where frames are drawn.</summary>
    public RecordingCanvas Canvas { get; }

    /// <summary>Whether frames are drawn at all (on by default, so drawing faults show up in tests).</summary>
    public bool DrawFrames { get; set; } = true;

    /// <summary>The recording sound backend.</summary>
    public RecordingAudioBackend Sounds => (RecordingAudioBackend)Audio.Backend;

    /// <summary>The side-effect-free platform services.</summary>
    public HeadlessPlatform Desktop => (HeadlessPlatform)Platform;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FixedStep"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame(FixedStep);
    }

    /// <summary>Runs frames of <see cref="FixedStep"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Clock.RealTimeSinceStartup + seconds - 1e-9;
        while (Clock.RealTimeSinceStartup < end && !QuitRequested) RunFrame(FixedStep);
    }

    /// <summary>Taps a canvas point and runs the frame that dispatches it.</summary>
    public void Tap(Vector2 point)
    {
        Input.Tap(point);
        Step();
    }

    /// <summary>Taps the centre of an object's on-screen rectangle and runs one frame.</summary>
    public void Tap(Scene.SceneObject target) =>
        Tap(Vector2.Transform(new Vector2(target.Rect.Width / 2f, target.Rect.Height / 2f), Scene.Transforms.World(target)));

    /// <summary>Presses a key and runs the frame that dispatches it.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Input.PressKey(key, modifiers);
        Step();
        Input.ReleaseKey(key);
    }

    /// <summary>Types text and runs the frame that dispatches it.</summary>
    public void TypeText(string text)
    {
        Input.TypeText(text);
        Step();
    }

    protected override void Draw()
    {
        if (!DrawFrames) return;
        Canvas.Reset();
        Renderer.Draw(World, Canvas, Clock.Time, Clock.RealTimeSinceStartup);
    }
}
