namespace Quibboku.Ui;

/// <summary>
/// Every text a player reads on the menus, the panels, the help and the message windows, in English: the one
/// place a translation replaces. Keys, event names and stored values are not texts and stay in the code.
/// The board's two pads are "Place" and "Pencil" everywhere, and a desktop "clicks".
/// </summary>
public static class Texts
{
    public static class Menu
    {
        public const string Help = "Help";
        public const string Preferences = "Preferences";
        public const string About = "About";
        public const string Settings = "Settings";
        public const string LevelCaption = "click to change the level";
    }

    public static class Board
    {
        public const string PlacePad = "Place";
        public const string PencilPad = "Pencil";
        public const string BonusHint = "click to continue";
    }

    public static class HelpPanel
    {
        public const string Previous = "← Back";
        public const string Next = "Next →";
        public const string DontShowAgain = "Don't show again";
        public const string Ok = "OK";

        /// <summary>The help pages in reading order: title, and body in the labels' rich-text markup.</summary>
        public static readonly IReadOnlyList<(string Title, string Body)> Pages =
        [
            ("The goal",
                "Fill every empty square so that each <b>row</b>, each <b>column</b> and each <b>box</b> " +
                "holds every quibb exactly once.\n\n" +
                "Child has 4 quibbs on a 4×4 board; Easy, Medium, Hard and Evil have 9 on a 9×9 board."),
            ("Placing quibbs",
                "Click an empty square, then click a quibb in the <b>Place</b> pad.\n\n" +
                "A right quibb stays and scores 100; completing a row, column or box earns a bonus.\n" +
                "A wrong quibb falls off the board and costs 500.\n\n" +
                "When all copies of a quibb are placed, its pad button gets a red X."),
            ("Pencil marks",
                "The lighter <b>Pencil</b> pad writes small notes into the selected square: click a quibb " +
                "there to mark it as possible, click it again to remove it.\n\n" +
                "With \"Start with all squares marked\" on, a square gets every mark the first time you select it."),
            ("Helpers",
                "<b>Hint</b> (<b>H</b>): selects a square you can fill now and says why. Each new hint costs 100 points.\n" +
                "<b>Fill</b> (<b>F</b>): pencils every quibb still possible into every empty square.\n" +
                "<b>Undo</b> (<b>Ctrl</b> + <b>Z</b>): takes back pencil-mark changes; placed quibbs stay.\n" +
                "<b>Backspace</b> or <b>Delete</b>: clears the selected square's marks.\n\n" +
                "Left a game unfinished? <b>Continue</b> (<b>C</b>) on the menu picks it up where you were."),
            ("Keyboard",
                "<b>Arrow keys</b>: move to the next empty square\n" +
                "<b>1</b> to <b>9</b>: place that quibb (<b>1</b> to <b>4</b> on Child)\n" +
                "<b>Shift</b> + digit: toggle that pencil mark\n" +
                "<b>M</b>: digits write pencil marks until pressed again\n" +
                "<b>P</b>: pause and resume\n" +
                "<b>Tab</b>, <b>Shift</b>+<b>Tab</b>, then arrows: go to a button\n" +
                "<b>Enter</b>, <b>Space</b>: press it; continue after the bonus\n" +
                "<b>Esc</b>: back, no or cancel; pause\n" +
                "Menu: <b>N</b> new game, <b>L</b> level, <b>H</b> help, <b>P</b> preferences, " +
                "<b>A</b> about, <b>S</b> settings. Here: <b>←</b> <b>→</b> turn pages."),
            ("Score and time",
                "The clock runs while you play, and stops while the game is paused or its window is left. When the board is full you get a completion bonus " +
                "and a time bonus; each mistake is counted.\n\n" +
                "The best ten scores of each level are kept in its high-score table."),
        ];
    }

    public static class About
    {
        public const string Title = "About Quibboku";
        public const string Blurb = "Sudoku with quibbs: nine little characters to place, one of each in every row, column and box.";
        public const string ContactCaption = "Questions or ideas? Write to us:";
        public const string WebCaption = "Visit the web site:";
        public const string Ok = "OK";

        public static string NoBrowser(string url) =>
            $"No web browser could be opened on this computer.\n\nTo visit the site, open this address yourself:\n<b>{url}</b>";

        public static string NoMailProgram(string address) =>
            $"No e-mail program could be opened on this computer.\n\nWrite to us from your own mail at:\n<b>{address}</b>";
    }

    public static class PreferencesPanel
    {
        public const string Title = "Preferences";
        public const string Sound = "Sound";
        public const string DisplayCaption = "Show the quibbs as";
        public const string Pictures = "Pictures";
        public const string Numerals = "Numerals";
        public const string Both = "Pictures and numerals";
        public const string StartMarked = "Start with all squares marked";
        public const string HelpAtStart = "Show help when a game starts";
        public const string Highlight = "Highlight the row, column, box and same characters";
        public const string AutoRemove = "Placing a character clears its pencil marks nearby";
        public const string Done = "Done";
    }

    public static class SettingsPanel
    {
        public const string Title = "Settings";
        public const string PrivacyCaption = "Choose again what the game may collect about how it is played.";
        public const string PrivacyOptions = "Privacy options";
        public const string Back = "Back";

        public static string Version(string version) => "Version " + version;
    }

    public static class PausePanel
    {
        public const string Preferences = "Preferences";
    }

    /// <summary>The first-start questions: the privacy opt-in screen and the consent form.</summary>
    public static class Consent
    {
        public const string Title = "Your Privacy";
        public const string OptionsTitle = "Privacy Options";
        public const string Allow = "Allow";
        public const string Deny = "Don't Allow";
        public const string Play = "PLAY";

        public const string Question =
            "Quibboku can send anonymous usage events that help us improve the game, and pick the house ads " +
            "it shows to suit you. Nothing else leaves this computer.\n\n" +
            "You can change your choice at any time under Settings > Privacy.";

        public const string NowAllowed = "Right now this is <b>allowed</b>.";
        public const string NowNotAllowed = "Right now this is <b>not allowed</b>.";
        public const string NotChosen = "You have not chosen yet.";
    }

    public static class Messages
    {
        public const string Ok = "OK";
        public const string No = "No";
        public const string Yes = "Yes";
        public const string QuitQuestion = "Really Exit Quibboku?";
    }
}
