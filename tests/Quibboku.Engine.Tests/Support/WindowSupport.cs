using Quibboku.Engine.Rendering;

namespace Quibboku.Engine.Tests.Support;

/// <summary>Window tests share one display and one native window library, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A fact that is skipped, saying why, when there is no display to open a window on.</summary>
public sealed class SkippableWindowFact : FactAttribute
{
    public SkippableWindowFact()
    {
        if (!WindowHost.CanOpen) Skip = "No display (DISPLAY is not set): run the tests under xvfb-run, as test.sh does";
    }
}
