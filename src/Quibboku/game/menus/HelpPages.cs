namespace Quibboku.Game.Menus;

/// <summary>One page of the help panel: a title and a body in the labels' rich-text markup.</summary>
public sealed record HelpPage(string Title, string Body);

/// <summary>The pages of the help panel, in reading order: the rules first, then mouse and keyboard.</summary>
public static class HelpPages
{
    public static readonly IReadOnlyList<HelpPage> All =
    [
        new("The goal",
            "Fill every empty square so that each <b>row</b>, each <b>column</b> and each <b>box</b> " +
            "holds every quibb exactly once.\n\n" +
            "Child has 4 quibbs on a 4×4 board; Easy, Medium, Hard and Evil have 9 on a 9×9 board."),
        new("Placing quibbs",
            "Tap an empty square, then tap a quibb in the <b>set</b> pad.\n\n" +
            "A right quibb stays and scores 100; completing a row, column or box earns a bonus.\n" +
            "A wrong quibb falls off the board and costs 500.\n\n" +
            "When all copies of a quibb are placed, its pad button gets a red X."),
        new("Pencil marks",
            "The lighter <b>mark</b> pad writes small notes into the selected square: tap a quibb " +
            "there to mark it as possible, tap it again to remove it.\n\n" +
            "With \"Start with all squares marked\" on, a square gets every mark the first time you select it."),
        new("Helpers",
            "<b>Hint</b> (<b>H</b>): selects a square you can fill now and says why. Each new hint costs 100 points.\n" +
            "<b>Fill</b> (<b>F</b>): pencils every quibb still possible into every empty square.\n" +
            "<b>Undo</b> (<b>Ctrl</b> + <b>Z</b>): takes back pencil-mark changes; placed quibbs stay.\n" +
            "<b>Backspace</b> or <b>Delete</b>: clears the selected square's marks.\n\n" +
            "Left a game unfinished? <b>Continue</b> (<b>C</b>) on the menu picks it up where you were."),
        new("Keyboard",
            "<b>Arrow keys</b>: move to the next empty square\n" +
            "<b>1</b> to <b>9</b>: place that quibb (<b>1</b> to <b>4</b> on Child)\n" +
            "<b>Shift</b> + digit: toggle that pencil mark\n" +
            "<b>M</b>: digits write pencil marks until pressed again\n" +
            "<b>P</b>: pause and resume\n" +
            "<b>Enter</b>: continue after the bonus\n" +
            "<b>Esc</b>: close a panel, pause, or quit from the menu\n\n" +
            "On the menu: <b>N</b> new game, <b>L</b> level, <b>H</b> help, <b>P</b> preferences, " +
            "<b>A</b> about, <b>S</b> settings. Here: <b>←</b> <b>→</b> turn the pages."),
        new("Score and time",
            "The clock runs while you play, and stops while the game is paused or its window is left. When the board is full you get a completion bonus " +
            "and a time bonus; each mistake is counted.\n\n" +
            "The best ten scores of each level are kept in its high-score table."),
    ];
}
