/*
 * Plays a script in a real window and checks the screenshots it saves. GameWindowFact skips the
 * test where WindowHost cannot open, and GameWindowCollection keeps window tests from running
 * beside others. The test itself goes from ScriptParser through GameLauncher.StartScript to
 * host.Run, and then inspects the files.
 */
using Quibboku.Engine.Rendering;
using Quibboku.Game;
using Quibboku.Game.Scripting;
using Quibboku.Persistence;

namespace Quibboku.Tests.Game;

/// <summary>The window tests share one display and one native window library, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "Game window";
}

/// <summary>A fact that is skipped, saying why, when there is no display to open a window on.</summary>
public sealed class GameWindowFact : FactAttribute
{
    public GameWindowFact()
    {
        // xUnit skips a fact whose Skip is not null and shows the text as the reason.
        if (!WindowHost.CanOpen) Skip = "No display (DISPLAY is not set): run the tests under xvfb-run, as test.sh does";
    }
}

[Collection(GameWindowCollection.Name)]
public class WindowScriptTests
{
    [GameWindowFact]
    public void AScriptPlaysInTheWindowAndTakesScreenshotsOfTheBoardAndTheBonusPanel()
    {
        string folder = Directory.CreateTempSubdirectory("quibboku-shots-").FullName;
        try
        {
            string board = Path.Combine(folder, "board.png"), bonus = Path.Combine(folder, "bonus.png");
            // After solve-all the script waits only 2.2 seconds, taps BonusPanel seven times and
            // expects AfterBonusPanel 0.3 seconds later, whereas the headless script waits 9
            // seconds without tapping.
            var script = ScriptParser.Parse($"""
                new-game Easy
                tap HelpOkButton
                solve-one
                wrong-one
                mark 2
                wait 1.2
                screenshot {board}
                solve-all
                wait 2.2
                tap BonusPanel
                tap BonusPanel
                tap BonusPanel
                tap BonusPanel
                tap BonusPanel
                tap BonusPanel
                tap BonusPanel
                wait 0.3
                expect-state AfterBonusPanel
                screenshot {bonus}
                quit
                """);
            using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
            using var host = new WindowHost(new WindowOptions { Audio = false });
            // The third argument gives the screenshot command its way of saving; the headless
            // tests leave it out.
            var runner = GameLauncher.StartScript(host, script, host.SaveScreenshot);
            // Run plays the script to its quit before it returns, so the failure and the files can
            // only be checked after it.
            host.Run();
            Assert.Null(runner.Failure);
            foreach (var png in new[] { board, bonus })
            {
                byte[] bytes = File.ReadAllBytes(png);
                // The size floor catches a file that was created but holds next to no picture; the
                // check after it compares the first four bytes of the PNG signature.
                Assert.True(bytes.Length > 10_000, $"{png} is only {bytes.Length} bytes");
                Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
