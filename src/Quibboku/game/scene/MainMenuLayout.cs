using Quibboku.Engine.Core;

namespace Quibboku.Game.Scene;

/// <summary>Where New Game and Continue sit on the main menu's controls.</summary>
public static class MainMenuLayout
{
    public static readonly RectF NewGameAlone = new(160, 160, 400, 104);
    public static readonly RectF NewGameBesideContinue = new(50, 160, 300, 104);
    public static readonly RectF Continue = new(370, 160, 300, 104);
}
