using Quibboku.Engine.Core;

namespace Quibboku.Game.Startup.Screens;

/// <summary>The colours the start-up screens share with the rest of the game's look.</summary>
internal static class StartupLook
{
    /// <summary>Top of the night-blue background.</summary>
    public static readonly Color NightTop = Color.FromHex("#1B2A4A");

    /// <summary>Bottom of the night-blue background.</summary>
    public static readonly Color NightBottom = Color.FromHex("#24386A");

    /// <summary>The warm accent of primary buttons.</summary>
    public static readonly Color Primary = Color.FromHex("#FFB03B");

    /// <summary>The cool accent of secondary buttons.</summary>
    public static readonly Color Secondary = Color.FromHex("#9CC2F0");

    /// <summary>Outline that marks the preselected choice.</summary>
    public static readonly Color Selection = Color.FromHex("#1B2A4A");
}
