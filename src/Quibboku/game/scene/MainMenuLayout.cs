using Quibboku.Engine.Core;

namespace Quibboku.Game.Scene;

/// <summary>Where New Game, Continue and the co-op button sit on the main menu's controls.</summary>
public static class MainMenuLayout
{
    public static readonly RectF NewGameAlone = new(160, 160, 400, 104);
    public static readonly RectF NewGameBesideContinue = new(50, 160, 300, 104);
    public static readonly RectF Continue = new(370, 160, 300, 104);
    // Under the Help / Preferences / About / Settings row, which ends at 362.
    public static readonly RectF MultiPlayer = new(160, 372, 400, 44);
}
