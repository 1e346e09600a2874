namespace Quibboku.Ui;

/// <summary>
/// Every text a player reads on the menus, the board, the panels, the help, the message windows and the toasts, in English: the one
/// place a translation replaces. Keys, event names and stored values are not texts and stay in the code.
/// The board's two pads are "Place" and "Pencil" everywhere, and a desktop "clicks".
/// </summary>
public static class Texts
{
    /// <summary>
    /// The "Keyboard" help page gives the menu's shortcuts as the first letters of these English
    /// captions (N for New Game, H for Help). A renamed or translated caption can lose that link,
    /// so check the page and the letters together.
    /// </summary>
    public static class Menu
    {
        public const string Help = "Help";
        public const string Preferences = "Preferences";
        public const string About = "About";
        public const string Settings = "Settings";
        public const string LevelCaption = "click to change the level";
        public const string NewGame = "New Game";
        public const string Continue = "Continue";
        public const string PlayWithFriends = "Play with Friends";
        public const string PrivacyUnavailable = "Privacy options are not available right now. Please try again later.";
    }

    /// <summary>The bar above the board.</summary>
    public static class TopBar
    {
        public const string Title = "Quibboku";
        public const string Score = "Score";
        public const string Mistakes = "Mistakes";
        /// <summary>
        /// The M in brackets is the shortcut that the "Keyboard" help page also names; a changed
        /// key has to be changed in both texts.
        /// </summary>
        public const string PencilMode = "Pencil mode (M)";
    }

    /// <summary>
    /// The help pages name Place, Pencil, Fill, Hint and Undo in bold as typed-in words, not
    /// through these constants. Changing a caption here compiles without complaint while the help
    /// still tells the player to look for the old one.
    /// </summary>
    public static class Board
    {
        public const string PlacePad = "Place";
        public const string PencilPad = "Pencil";
        public const string BonusHint = "click to continue";
        public const string EndGame = "End Game";
        public const string Pause = "Pause";
        public const string Undo = "Undo";
        public const string Fill = "Fill";
        public const string Hint = "Hint";
        /// <summary>
        /// Tells the player what ending costs, so it must stay in step with how an ended game is
        /// counted.
        /// </summary>
        public const string EndGameQuestion = "End this game? It will count as played.";
        /// <summary>
        /// When passed to InfoWindow's yes/no question, mind the order: the no caption comes before
        /// the yes caption. Both are plain strings, so the compiler accepts them swapped. The back
        /// key gives the no answer, which suits the choice that changes nothing.
        /// </summary>
        public const string KeepPlaying = "Keep Playing";
    }

    /// <summary>The end of a game: the bonus card, the high scores and the name entry.</summary>
    public static class Results
    {
        public const string GreatJob = "Great Job!";
        public const string CompletionBonus = "COMPLETION BONUS:";
        public const string TimeUsed = "TIME USED:";
        public const string TimeBonus = "TIME BONUS:";
        public const string Mistakes = "MISTAKES:";
        public const string HintsUsed = "HINTS USED:";
        public const string HighScores = "High Scores";
        public const string Solved = "Solved:";
        public const string HighScoreHeader = "EXCELLENT SCORE!";
        public const string HighScorePrompt = "Enter your name, exalted one:";
        public const string Cancel = "Cancel";
        public const string Ok = "OK";
        public const string LeaveHighScoreQuestion = "Leave without saving your high score?";
        public const string Leave = "Leave";
        public const string Stay = "Stay";
    }

    /// <summary>
    /// Pages is a static readonly list because C# allows no const of tuples. Its bodies are joined
    /// from pieces with nothing put between them, so a piece that runs on must end in its own
    /// space: "each box " + "holds every quibb". One \n starts a new line and two leave a blank
    /// one. The scores and board sizes quoted there (100 for a right quibb, 500 for a wrong one)
    /// are plain text, so a changed game rule needs an edit here as well.
    /// </summary>
    public static class HelpPanel
    {
        /// <summary>
        /// The arrows on this caption and on Next are the same signs the "Keyboard" page gives as
        /// the keys that turn pages.
        /// </summary>
        public const string Previous = "← Back";
        public const string Next = "Next →";
        /// <summary>
        /// Worded the opposite way round from PreferencesPanel.HelpAtStart: agreeing to this one
        /// means "no" to that one. Code that ties both to one setting has to invert one of them.
        /// </summary>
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

        /// <summary>
        /// A method because the address is known only at run time. The result holds bold tags, so
        /// it needs a label with RichText on, as InfoWindow.Build sets for its message. A null url
        /// does not throw; interpolation writes nothing between the tags.
        /// </summary>
        public static string NoBrowser(string url) =>
            $"No web browser could be opened on this computer.\n\nTo visit the site, open this address yourself:\n<b>{url}</b>";

        /// <summary>
        /// Built like NoBrowser, with the same need for a rich-text label, but takes a bare mail
        /// address for the player to copy rather than a mail link.
        /// </summary>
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
        /// <summary>
        /// Quoted word for word, inside quotation marks, on the "Pencil marks" help page; change
        /// both together or the player will look for an option that has another name.
        /// </summary>
        public const string StartMarked = "Start with all squares marked";
        public const string HelpAtStart = "Show help when a game starts";
        public const string Highlight = "Highlight the row, column, box and same characters";
        public const string AutoRemove = "Placing a character clears its pencil marks nearby";
        public const string Done = "Done";
    }

    /// <summary>
    /// Consent.Question sends the player to "Settings &gt; Privacy", so Title and PrivacyOptions
    /// have to remain recognisable from that path.
    /// </summary>
    public static class SettingsPanel
    {
        public const string Title = "Settings";
        public const string PrivacyCaption = "Choose again what the game may collect about how it is played.";
        public const string PrivacyOptions = "Privacy options";
        public const string Back = "Back";

        /// <summary>
        /// Plain joining: a null or empty version does not throw but leaves "Version " with its
        /// trailing space.
        /// </summary>
        public static string Version(string version) => "Version " + version;
    }

    /// <summary>
    /// Preferences has the same wording as Menu.Preferences but is a constant of its own, so a
    /// translation has to change each one.
    /// </summary>
    public static class PausePanel
    {
        public const string Title = "Paused";
        public const string Resume = "Resume";
        public const string Preferences = "Preferences";
    }

    /// <summary>Playing with friends: the panel's messages and the shared game's end.</summary>
    public static class Friends
    {
        public const string AddFriends = "Add Friends";
        public const string Share = "Share";
        public const string Invite = "Invite";
        public const string Accept = "Accept";
        public const string Decline = "Decline";
        public const string Leave = "Leave";
        public const string Remove = "Remove";
        public const string Level = "Level";
        /// <summary>
        /// ShareFailed tells the player to press this button by name; keep the two in step.
        /// </summary>
        public const string Start = "Start";
        public const string Cancel = "Cancel";
        public const string Loading = "Loading…";
        public const string WaitForLeader = "Waiting for your party's leader to start the game";
        public const string NoFriendLinks = "Sharing a friend link is not available in this build.";
        /// <summary>
        /// Each title here goes with the text constant of the same stem: this pair is for a party
        /// without guests, the next for guests who are all offline.
        /// </summary>
        public const string NoGuestsTitle = "No Guests in Party";
        public const string NoGuestsText = "Please invite some friends to your party before starting a game";
        public const string GuestsOfflineTitle = "All Guests are offline";
        public const string GuestsOfflineText = "Make sure your friend is online or invite someone else";
        public const string NameHeader = "Enter Name";
        public const string NamePrompt = "Please enter your name";
        public const string ShareFailed = "The game could not be shared with your party. Check your connection and press Start again.";
        public const string CoopNotAvailable = "Co-op play is not available in this build.";
        /// <summary>
        /// Tie, Win and Lose each state a result for the player, while Over names none.
        /// </summary>
        public const string Tie = "It Is A Tie!";
        public const string Win = "You Win!";
        public const string Lose = "You Lose!";
        public const string Over = "Game Over!";

        /// <summary>The name shown for a ranked player who has none, by rank from 0.</summary>
        public static string Unnamed(int rank) => "Player" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The question after some days of play, and where each answer leads.</summary>
    public static class RateUs
    {
        public const string EnjoyingTitle = "Enjoying Quibboku?";
        public const string EnjoyingText = "Are you enjoying Quibboku?";
        /// <summary>
        /// Upper case, unlike Messages.Yes and Messages.No, so swapping one set for the other
        /// changes what the player sees.
        /// </summary>
        public const string Yes = "YES";
        public const string No = "NO";
        /// <summary>
        /// The Sorry texts and Email serve the unhappy answer; the Thanks texts and Rate serve the
        /// happy one.
        /// </summary>
        public const string SorryTitle = "Sorry to hear";
        public const string SorryText = "Please let us know what we could do better.";
        public const string Email = "Email";
        public const string ThanksTitle = "Thank you!";
        public const string ThanksText = "We are glad you are enjoying the game. \rPlease give us 5 stars on the store.";
        public const string Rate = "Rate";
    }

    /// <summary>What opening a link or sharing shows.</summary>
    public static class Links
    {
        /// <summary>
        /// One title for the three bonus refusals below: expired, already used and invalid.
        /// </summary>
        public const string InvalidBonusTitle = "Invalid Bonus";
        public const string Expired = "Sorry this bonus has expired";
        public const string UsedOnce = "Sorry this bonus can only be used once";
        public const string Invalid = "Sorry this bonus is invalid";
        public const string SomethingWentWrong = "Sorry something went wrong";
        public const string UpdateTitle = "Time to update";
        public const string UpdateBody = "Please update your app to the latest version";
        public const string UpdateButton = "UPDATE";
        public const string CongratsTitle = "Congratulations";
        public const string CongratsBody = "Your bonus has been added to your account.";
        /// <summary>
        /// A const cannot take a run-time value, so the caller fills {0} with string.Format: "42"
        /// gives "This is my Quibb Player ID: 42". A translation that loses {0} drops the ID
        /// without an error, and a stray single brace makes the formatting throw.
        /// </summary>
        public const string PlayerIdFormat = "This is my Quibb Player ID: {0}";
        public const string ThanksForPlaying = "Thanks for Playing";
        public const string NoAdvertisingId = "There is no advertising ID on a desktop computer.";
        public const string StayUpToDate = "Stay up to date with Quibb";
        /// <summary>
        /// StayUpToDate with a token added. The slot follows the colon directly and a space ends
        /// the text, so "abc" gives "Stay up to date with Quibb:abc ".
        /// </summary>
        public const string StayUpToDateTokenFormat = "Stay up to date with Quibb:{0} ";
        public const string Ok = "OK";
        public const string Share = "share";
        public const string Yes = "YES";

        /// <summary>
        /// The subject lands in mid-sentence after "The", so pass a lower-case noun without an
        /// article: "link" gives "The link is on the clipboard."
        /// </summary>
        public static string OnClipboard(string subject) => $"The {subject} is on the clipboard.";
    }

    /// <summary>Sharing a score, a challenge or a friend invitation: the texts and the share window.</summary>
    public static class Sharing
    {
        public const string ScoreSubject = "I bet you can't beat my score on Quibboku!";
        public const string InviteSubject = "I Challenge you to a multi player game of Quibboku! Come be my friend!";
        public const string ScoreFormat = "I just got {0} points on {1} and it only took me this much time {2}!\n{3}";
        public const string InviteFormat = InviteSubject + "\n{0}";
        public const string MakingLink = "Making a link…";
        public const string Copy = "Copy";
        public const string Done = "OK";
        public const string OnClipboard = "The text and its link are on the clipboard.";
        public const string CopiedAgain = "Copied to the clipboard again.";
        public const string LongLinkNote = "The server could not be reached, so the full link is shared.";
        public const string Share = "Share";
        public const string Challenge = "Challenge";
        public const string Title = "Share";
        public const string NotSignedIn = "Your friend link needs the online services: you are not signed in yet. Check your connection and try again.";
        public const string NoPuzzle = "There is no puzzle to share yet: play one first.";
    }

    /// <summary>The first-start questions: the privacy opt-in screen and the consent form.</summary>
    public static class Consent
    {
        public const string Title = "Your Privacy";
        public const string OptionsTitle = "Privacy Options";
        public const string Allow = "Allow";
        public const string Deny = "Don't Allow";
        public const string Play = "PLAY";

        /// <summary>
        /// The player decides on the strength of these statements, so any change to what is sent,
        /// or to where the choice can be changed, has to be reflected here. The pieces are
        /// constants joined at compile time, which keeps the whole a const.
        /// </summary>
        public const string Question =
            "Quibboku can send anonymous usage events that help us improve the game, and pick the house ads " +
            "it shows to suit you. Nothing else leaves this computer.\n\n" +
            "You can change your choice at any time under Settings > Privacy.";

        /// <summary>
        /// One of three states shown for the choice. NotChosen is separate so that a player who has
        /// not answered is not told that the answer was no. The two answered states carry bold tags
        /// and need a rich-text label.
        /// </summary>
        public const string NowAllowed = "Right now this is <b>allowed</b>.";
        public const string NowNotAllowed = "Right now this is <b>not allowed</b>.";
        public const string NotChosen = "You have not chosen yet.";
    }

    /// <summary>
    /// Ok must stay const: InfoWindow.ShowInfoWindowRichText uses it as the default of okCaption,
    /// and C# accepts only compile-time constants there. A property or readonly field would not
    /// compile.
    /// </summary>
    public static class Messages
    {
        public const string Ok = "OK";
        /// <summary>
        /// Only the starting caption of InfoWindow's second button; every yes/no question
        /// overwrites it with the caption its caller passes.
        /// </summary>
        public const string No = "No";
        public const string Yes = "Yes";
        public const string QuitQuestion = "Really Exit Quibboku?";
    }
}
