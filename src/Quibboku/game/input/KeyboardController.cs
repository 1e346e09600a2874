using Quibboku.Engine.Input;
using Quibboku.Engine.UI;
using Quibboku.Game.Scene;

namespace Quibboku.Game.Input;

/// <summary>
/// The keyboard. On the board: arrows move the selection, digits place, Shift+digit (or pencil mode, M) marks;
/// Backspace or Delete erases the selected cell's marks, Ctrl+Z undoes a mark change, F fills in the candidates
/// and H gives a hint. Escape is the back key. On the menus: see <see cref="OnMenuKey"/>.
/// </summary>
public sealed class KeyboardController(GameManager game, MenuParts menus)
{
    private bool _pencilMode;

    /// <summary>While on, digit keys toggle pencil marks instead of placing (the M key switches it).</summary>
    public bool PencilMode
    {
        get => _pencilMode;
        set
        {
            if (_pencilMode == value) return;
            _pencilMode = value;
            PencilModeChanged?.Invoke(value);
        }
    }

    /// <summary>Pencil mode went on (true) or off.</summary>
    public event Action<bool>? PencilModeChanged;

    /// <summary>One key going down: the back key, New Game, pause, the bonus panel, and play on the board.</summary>
    public void OnKeyDown(KeyEvent e)
    {
        if (game.Host?.Input.Focus is not null || RateUs.RateUsMessage.TakesKeys(game)) return;
        if (e.IsBack)
        {
            if (!e.IsRepeat) game.Lifecycle.OnBackButtonPressed();
            return;
        }
        if (game.m_oGameState.Top == GameState.MainMenu && game.FriendsPanelIsShown)
        {
            game.FriendsPanel.OnKey(e);
            return;
        }
        if (OnMenuKey(e)) return;
        switch (game.m_oGameState.Top)
        {
            case GameState.MainMenu when e.Key == Key.N:
                game.Play.NewGameButtonHandler();
                return;
            case GameState.MainMenu when e.Key == Key.C && !e.IsRepeat:
                game.Play.ContinueClicked();
                return;
            case GameState.Playing when e.Key == Key.P && !e.IsRepeat:
                game.Lifecycle.PauseClicked();
                return;
            case GameState.Paused when e.Key == Key.P && !e.IsRepeat:
                game.Lifecycle.ResumeClicked();
                return;
            // A continued game waits paused for the first move: a board key resumes it and is played.
            case GameState.Paused when game.Lifecycle.ResumeOnFirstMove && IsBoardMove(e):
                game.Lifecycle.ResumeClicked();
                OnBoardKey(e);
                return;
            case GameState.BeforeBonusPanel or GameState.AfterBonusPanel when e.Key is Key.Enter or Key.Space:
                game.Results.OnBonusPanelClicked();
                return;
            case GameState.Playing:
                OnBoardKey(e);
                return;
        }
    }

    private bool IsBoardMove(KeyEvent e) =>
        e.Key is Key.Up or Key.Down or Key.Left or Key.Right || e.Digit >= 1 && e.Digit <= game.GridSide;

    private void OnBoardKey(KeyEvent e)
    {
        var input = game.BoardInput;
        switch (e.Key)
        {
            case Key.M: PencilMode = !PencilMode; return;
            case Key.Backspace or Key.Delete: game.Pencil.EraseSelected(); return;
            case Key.Z when (e.Modifiers & KeyModifiers.Control) != 0: game.Pencil.Undo(); return;
            case Key.F when !e.IsRepeat: game.Pencil.FillCandidates(); return;
            case Key.H when !e.IsRepeat: game.Hints.ShowHint(); return;
            case Key.Up: input.MoveSelection(-1, 0); return;
            case Key.Down: input.MoveSelection(1, 0); return;
            case Key.Left: input.MoveSelection(0, -1); return;
            case Key.Right: input.MoveSelection(0, 1); return;
        }
        int d = e.Digit;
        if (d < 1 || d > game.GridSide) return;
        if ((e.Modifiers & KeyModifiers.Shift) != 0 || PencilMode) input.MarkDigit(d);
        else input.PlaceDigit(d);
    }

    /// <summary>
    /// The menu keys: on the main menu L level, H help, P preferences, A about, S settings; in the help panel
    /// ← → turn pages and D is "don't show again"; in preferences S sound, 1 2 3 display mode, M start marked,
    /// H help at start; in about E writes the e-mail and W opens the web site; in settings P privacy options.
    /// Enter presses a panel's closing button and Escape closes it. True when the key was used.
    /// </summary>
    public bool OnMenuKey(KeyEvent e)
    {
        if (e.IsRepeat) return false;
        var m = game.Menus;
        switch (game.m_oGameState.Top)
        {
            case GameState.MainMenu:
                switch (e.Key)
                {
                    case Key.L: game.Preferences.DifficultyButtonHandler(); return true;
                    case Key.H: m.HelpButtonHandler(); return true;
                    case Key.P: m.PreferencesClicked(null); return true;
                    case Key.A: m.AboutOkClicked(true); return true;
                    case Key.S: m.SettingsClicked(); return true;
                }
                return false;
            case GameState.Help:
                switch (e.Key)
                {
                    case Key.Left: m.HelpPreviousClicked(); return true;
                    case Key.Right: m.HelpNextClicked(); return true;
                    case Key.D: m.HelpDontShowClicked(); return true;
                }
                return false;
            case GameState.Preferences:
                switch (e.Key)
                {
                    case Key.S: Flip(menus.PlayMusic); return true;
                    case Key.M: Flip(menus.StartAllSquaresSelectedToggle); return true;
                    case Key.H: Flip(menus.StartHelpAtBeginingToggle); return true;
                    case Key.D1: Flip(menus.UseQuibbsToggle); return true;
                    case Key.D2: Flip(menus.UseNumbersToggle); return true;
                    case Key.D3: Flip(menus.UseQuibbsAndNumbersToggle); return true;
                }
                return false;
            case GameState.About:
                switch (e.Key)
                {
                    case Key.E: m.AboutQuibbEmailClicked(menus.EmailText); return true;
                    case Key.W: m.AboutQuibbUrlClicked(menus.UrlLink); return true;
                }
                return false;
            case GameState.Settings when e.Key == Key.P && menus.UpdatePrivacyButton is { Owner.ActiveInHierarchy: true }:
                m.ShowPrivacyOptionsForm();
                return true;
            default:
                return false;
        }
    }

    // A key press on a toggle acts as a tap on it.
    private static void Flip(Toggle toggle) => toggle.Click();
}
