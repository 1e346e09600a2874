namespace Quibboku.Game.Board;

/// <summary>How digits are shown: pictures, numerals, or both.</summary>
public enum ShowQuibbState
{
    ShowQuibb = 1,
    ShowNumber = 2,
    ShowwQuibbAndNumber = 3,
}
