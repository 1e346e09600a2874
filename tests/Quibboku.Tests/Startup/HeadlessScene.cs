using System.Numerics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Persistence;

namespace Quibboku.Tests.Startup;

/// <summary>A fresh headless world with its own in-memory player data, current for one test.</summary>
internal sealed class HeadlessScene : IDisposable
{
    private readonly IDisposable _prefs;

    public HeadlessScene()
    {
        _prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public SceneObject Root => Host.World.Root;

    /// <summary>Runs frames until panels have finished fading in or out.</summary>
    public void Settle() => Host.Advance(0.5);

    /// <summary>Taps the middle of the first link run of <paramref name="label"/>.</summary>
    public void TapLink(Label label)
    {
        var run = label.Layout.Runs.First(r => r.Link is not null);
        Host.Tap(Vector2.Transform(run.Bounds.Center, Transforms.World(label.Owner)));
    }

    /// <summary>Taps a point of <paramref name="label"/> in its own units.</summary>
    public void TapAt(Label label, Vector2 local) => Host.Tap(Vector2.Transform(local, Transforms.World(label.Owner)));

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
    }
}
