using System.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

/// <summary>
/// A child process writes player data and is killed with SIGKILL right after a write returned;
/// a new reader of the same file must see every value whose write had returned.
/// </summary>
public sealed class KillTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Values_of_every_kind_and_a_batch_survive_a_kill_right_after_their_writes_returned()
    {
        await RunWriterUntil("values", line => line == "done");

        using var world = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(_folder.Path));
        Assert.Equal(-123456, PlayerPrefsEx.GetInt("int"));
        Assert.Equal(12.625f, PlayerPrefsEx.GetFloat("float"));
        Assert.Equal("Grüße | ok", PlayerPrefsEx.GetString("string"));
        Assert.Equal(4321, PlayerData.currentScore);
        Assert.Equal(9, PlayerData.MarkerDimensions);
        Assert.True(PlayerPrefsEx.HasKey("curMarkersState_0_0_0_0"));
        Assert.Equal(9, PlayerData.GetMarkerState(8, 8, 2, 2));
    }

    [Fact]
    public async Task A_writer_killed_in_the_middle_of_a_stream_of_writes_keeps_the_last_acknowledged_one()
    {
        var last = 0;
        await RunWriterUntil("counter", line => (last = int.Parse(line)) >= 300);

        using var store = SqlitePreferenceStore.OpenFolder(_folder.Path);
        // The child may have written a few more before the signal landed, never fewer.
        Assert.InRange(store.GetInt("counter"), last, int.MaxValue);
    }

    private async Task RunWriterUntil(string mode, Func<string, bool> killAfter)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Quibboku.PrefsWriter.dll"), _folder.Path, mode })
            info.ArgumentList.Add(arg);
        using var child = Process.Start(info)!;
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            while (true)
            {
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token)
                           ?? throw new InvalidOperationException("The writer ended early:\n" + await errors);
                if (killAfter(line)) break;
            }
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no handler, no flush, no close.
            await child.WaitForExitAsync();
        }
        Assert.NotEqual(0, child.ExitCode);
    }
}
