namespace Quibboku.Game;

/// <summary>The controller's state stack; element 0 is the current state. Overlays push when opened and pop when closed.</summary>
public sealed class GameStateStack
{
    private readonly List<GameState> _states = [];

    /// <summary>The states from the top down.</summary>
    public IReadOnlyList<GameState> States => _states;

    public int Count => _states.Count;

    /// <summary>The current state, or null when the stack is empty.</summary>
    public GameState? Top => _states.Count > 0 ? _states[0] : null;

    public void Push(GameState state) => _states.Insert(0, state);

    /// <summary>Removes the current state; nothing happens on an empty stack.</summary>
    public void Pop()
    {
        if (_states.Count > 0) _states.RemoveAt(0);
    }

    /// <summary>Overwrites the current state, or pushes it onto an empty stack.</summary>
    public void Replace(GameState state)
    {
        if (_states.Count > 0) _states[0] = state;
        else _states.Add(state);
    }

    /// <summary>Back to [<see cref="GameState.MainMenu"/>, <see cref="GameState.Exit"/>].</summary>
    public void ResetToMainMenu()
    {
        _states.Clear();
        Push(GameState.Exit);
        Push(GameState.MainMenu);
    }

    public override string ToString() => "[" + string.Join(", ", _states) + "]";
}
