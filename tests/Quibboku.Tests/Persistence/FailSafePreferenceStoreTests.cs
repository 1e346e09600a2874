/*
 * Checks that FailSafePreferenceStore hides a refused write from the game and makes up for it
 * later. Two tests put a FlakyStore over a memory store and switch its failures on and off; the
 * third uses a real SQLite file whose growth is limited. The pattern is the same: write while
 * saving fails, compare what the wrapper reads with what lies below, then let saving work and make
 * one more write, which carries the kept ones with it.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

public sealed class FailSafePreferenceStoreTests : IDisposable
{
    private const string Folder = "/home/ann/.local/share/Quibboku";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private sealed class Health
    {
        public readonly List<SavingFailure> Failed = [];
        public int WorksAgain;

        /// <summary>
        /// Subscribes on construction, so it has to be made before the first failing write to hear
        /// it.
        /// </summary>
        public Health(FailSafePreferenceStore store)
        {
            store.SavingFailed += Failed.Add;
            store.SavingWorksAgain += () => WorksAgain++;
        }
    }

    [Fact]
    public void Writes_refused_mid_game_are_kept_in_memory_reported_once_and_saved_with_the_next_write()
    {
        var below = new MemoryPreferenceStore();
        below.SetInt("kept", 1);
        below.SetString("name", "Ann");
        var flaky = new FlakyStore(below);
        using var store = new FailSafePreferenceStore(flaky, Folder);
        var health = new Health(store);
        using var log = Log.Capture();

        flaky.Failing = true;
        for (var second = 0; second < 120; second++) store.SetFloat("clock", second);
        store.SetString("name", "Bob");
        store.DeleteKey("kept");
        using (store.BeginBatch())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
        }

        // The game reads what it wrote; the store below still holds only what was saved before.
        Assert.Equal((119f, "Bob", false, 2), (store.GetFloat("clock"), store.GetString("name"), store.HasKey("kept"), store.GetInt("b")));
        Assert.Equal((false, 1, "Ann"), (below.HasKey("clock"), below.GetInt("kept"), below.GetString("name")));
        // One event stands for the whole run of refused writes, 120 of them to the clock alone.
        Assert.Equal([new SavingFailure(FlakyStore.Reason, Folder)], health.Failed);
        Assert.Equal(new SavingFailure(FlakyStore.Reason, Folder), store.Failure);
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        // Unsaved changes are counted by key: clock, name, kept, a and b make 5, however often the
        // clock was written and though kept was deleted.
        Assert.Equal(5, store.UnsavedCount);

        flaky.Failing = false;
        // No retry is asked for: this write to another key brings the five kept changes down with
        // it.
        store.SetInt("after", 3);
        Assert.Equal((119f, "Bob", false, 1, 2, 3),
            (below.GetFloat("clock"), below.GetString("name"), below.HasKey("kept"), below.GetInt("a"), below.GetInt("b"), below.GetInt("after")));
        Assert.Equal((1, 0, (SavingFailure?)null), (health.WorksAgain, store.UnsavedCount, store.Failure));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("Saving works again", StringComparison.Ordinal));

        // A later failure is a new one, told again.
        flaky.Failing = true;
        store.SetInt("after", 4);
        Assert.Equal(2, health.Failed.Count);
    }

    [Fact]
    public void Removing_every_key_while_failing_hides_the_stored_keys_and_removes_them_once_saving_works()
    {
        var below = new MemoryPreferenceStore();
        below.SetInt("old", 1);
        var flaky = new FlakyStore(below) { Failing = true };
        using var store = new FailSafePreferenceStore(flaky, Folder);
        using var log = Log.Capture();

        store.DeleteAll();
        store.SetInt("new", 2);
        Assert.Equal((false, 0, 2), (store.HasKey("old"), store.GetInt("old"), store.GetInt("new")));
        // The stored value is still there; the wrapper alone hides it.
        Assert.Equal(1, below.GetInt("old"));

        flaky.Failing = false;
        // The removal has to reach the store below before the kept write of new, or it would take
        // that key away too.
        store.SetInt("next", 3);
        Assert.Equal((false, 2, 3), (below.HasKey("old"), below.GetInt("new"), below.GetInt("next")));
    }

    [Fact]
    public void A_full_data_file_undoes_the_refused_group_whole_and_takes_it_once_there_is_room()
    {
        var big = new string('x', 4000);
        var sqlite = SqlitePreferenceStore.OpenFolder(_folder.Path);
        using var store = new FailSafePreferenceStore(sqlite, _folder.Path);
        var health = new Health(store);
        store.SetString("kept", "saved before");
        store.SetInt("score", 100);

        // With no growth allowed, the 40 values of 4000 characters each, 160,000 in all, cannot be
        // stored.
        sqlite.LimitGrowth(0);
        using (store.BeginBatch())
        {
            store.SetInt("score", 200);
            for (var i = 0; i < 40; i++) store.SetString($"big{i}", big);
        }
        Assert.Equal([new SavingFailure("the disk is full", _folder.Path)], health.Failed);
        // The group was refused, so 200 and the big text come from the wrapper's memory; the file
        // still has 100.
        Assert.Equal((200, big), (store.GetInt("score"), store.GetString("big39")));

        // Another reader of the file sees it whole, as it was before the refused group.
        using (var other = SqlitePreferenceStore.OpenFolder(_folder.Path))
            Assert.Equal(("saved before", 100, false), (other.GetString("kept"), other.GetInt("score"), other.HasKey("big0")));

        sqlite.LimitGrowth(100_000);
        store.SetInt("after", 1);
        Assert.Equal(1, health.WorksAgain);
        using (var other = SqlitePreferenceStore.OpenFolder(_folder.Path))
            Assert.Equal(("saved before", 200, big, 1), (other.GetString("kept"), other.GetInt("score"), other.GetString("big39"), other.GetInt("after")));
        // The kept changes went into the same file; no second database was made beside it.
        Assert.Single(Directory.GetFiles(_folder.Path, "*.db"));
    }
}
