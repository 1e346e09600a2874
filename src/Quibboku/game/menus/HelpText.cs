/*
 * Holds one constant string whose paragraphs are separated by blank lines and contain no breaks of
 * their own, so wrapping is left to the label.
 */
namespace Quibboku.Game.Menus;

/// <summary>The help panel's text.</summary>
public static class HelpText
{
    public const string Body =
        "Fill the grid so that every row, column and box holds each character once.\n\n" +
        "Tap an empty cell, then a character on the left pad to place it. A wrong one costs 500 points.\n\n" +
        "The right pad pencils small marks into the selected cell.\n\n" +
        "Keys: arrows move, 1-9 place, Shift+digit marks, M switches the pad, P pauses, Esc goes back.";
}
