using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Persistence;

namespace Quibboku.Tests.Scene;

/// <summary>
/// The whole game scene on a headless host over fresh in-memory player data, at the main menu.
/// <paramref name="stored"/> writes preferences before the scene reads them.
/// </summary>
public sealed class GameScene : IDisposable
{
    private readonly IDisposable _prefs;

    public GameScene(Action? stored = null, float step = 1f / 60f, Func<GameHost>? host = null, int seed = 7)
    {
        _prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        stored?.Invoke();
        Host = host?.Invoke() ?? new HeadlessHost(step) { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(Host);
        Game = Quibboku.Game.Scene.MainScene.Build(Host.World.Root);
        Game.EffectsRandom = new Random(seed);
        Game.initGameManager();
        Frames(1);
    }

    public GameHost Host { get; }

    public HeadlessHost Headless => (HeadlessHost)Host;

    public GameManager Game { get; }

    public SceneObject Find(string name) => Host.World.Root.FindDeep(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public Toggle Toggle(string name) => Find(name).GetComponent<Toggle>()!;

    /// <summary>Taps the centre of a named object as the player would, and runs the frame that dispatches it.</summary>
    public void Tap(string name)
    {
        var o = Find(name);
        Host.Input.Tap(System.Numerics.Vector2.Transform(new(o.Rect.Width / 2f, o.Rect.Height / 2f), Transforms.World(o)));
        Frames(1);
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.Input.PressKey(key, modifiers);
        Frames(1);
        Host.Input.ReleaseKey(key);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame(Step);
    }

    public void Advance(double seconds)
    {
        double end = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < end) Host.RunFrame(Step);
    }

    private float Step => Host is HeadlessHost h ? h.FixedStep : 1f / 60f;

    /// <summary>Opens a 9×9 puzzle by its game id, as a link would.</summary>
    public void Open(string gameId)
    {
        Assert.True(Game.loadGameId(gameId, true), "the game id was rejected");
        Frames(1);
    }

    /// <summary>Taps a board cell and then the set control of a digit.</summary>
    public void Place(int row, int col, int digit)
    {
        Tap(Game.GridSide == 4 ? $"ChildCellButton_{row}_{col}" : $"CellButton_{row}_{col}");
        var p = BoardRegistration.StripPosition(digit, Game.BoxSide);
        Tap(Game.GridSide == 4 ? $"SetQuibbsControlChildButton_{p.Row}_{p.Col}" : $"SetQuibbsControlButton_{p.Row}_{p.Col}");
    }

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
    }

    /// <summary>A solved 9×9 grid: row r, column c holds (3r + r/3 + c) mod 9 + 1.</summary>
    public static int Solved(int r, int c) => (r * 3 + r / 3 + c) % 9 + 1;

    /// <summary>The game id of <see cref="Solved"/> with the given cells empty.</summary>
    public static string SolvedWithout(params (int Row, int Col)[] empty)
    {
        var chars = new char[81];
        for (int i = 0; i < 81; i++) chars[i] = (char)('0' + Solved(i / 9, i % 9));
        foreach (var (r, c) in empty) chars[r * 9 + c] = '0';
        return new string(chars);
    }
}
