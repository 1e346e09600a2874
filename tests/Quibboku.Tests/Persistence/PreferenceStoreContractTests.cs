/*
 * Runs one set of expectations against the in-memory, SQLite and fail-safe stores, so that code
 * using IPreferenceStore can rely on the same behaviour from each. Stores supplies the names, Make
 * turns a name into a store, and every test takes the name as its argument. File-based stores live
 * in a temporary folder that belongs to the test instance. Each test disposes its store on leaving
 * the method, before Dispose deletes that folder.
 */
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

/// <summary>What every preference store does, run on each implementation.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "fail-safe" };

    /// <summary>
    /// The last arm catches any name not listed above it, so a new entry in Stores needs its own
    /// arm here or it will run against the fail-safe store.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind switch
    {
        "memory" => new MemoryPreferenceStore(),
        "sqlite" => SqlitePreferenceStore.OpenFolder(_folder.Path),
        _ => FailSafePreferenceStore.OpenFolder(_folder.Path),
    };

    public void Dispose() => _folder.Dispose();

    [Theory, MemberData(nameof(Stores))]
    public void Values_of_each_kind_read_back_and_missing_or_other_kinds_read_as_the_default(string kind)
    {
        using var store = Make(kind);
        Assert.False(store.HasKey("i"));
        Assert.Equal((0, 0f, ""), (store.GetInt("i"), store.GetFloat("f"), store.GetString("s")));
        Assert.Equal((7, 2.5f, "x"), (store.GetInt("i", 7), store.GetFloat("f", 2.5f), store.GetString("s", "x")));

        store.SetInt("i", int.MinValue);
        store.SetFloat("f", 0.1f);
        // Quotes, a bar and SQL text must come back as plain data, which a store that pastes
        // values into its statements would not manage.
        store.SetString("s", "Grüße | \"'; DROP TABLE prefs; --");
        Assert.Equal(int.MinValue, store.GetInt("i"));
        Assert.Equal(0.1f, store.GetFloat("f"));
        Assert.Equal("Grüße | \"'; DROP TABLE prefs; --", store.GetString("s"));

        // A key holding another kind reads as the default of the kind asked for.
        Assert.Equal((0, 0f, ""), (store.GetInt("s"), store.GetFloat("i"), store.GetString("f")));

        // A key holds one value of one kind: writing a string replaces the integer, so GetInt
        // falls back to 0 although the key still exists.
        store.SetString("i", "now a string");
        Assert.Equal(0, store.GetInt("i"));
        Assert.True(store.HasKey("i"));

        // The same text under another kind, and a string differing only in letter case, replace the value.
        store.SetInt("n", 1);
        store.SetFloat("n", 1f);
        Assert.Equal((0, 1f), (store.GetInt("n"), store.GetFloat("n")));
        store.SetString("n", "A");
        store.SetString("n", "a");
        Assert.Equal("a", store.GetString("n"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Floats_keep_every_bit_pattern_that_matters(string kind)
    {
        using var store = Make(kind);
        // Zero, minus zero and zero follow each other on the same key because they compare equal.
        // A store that skips writes of equal values would keep the wrong sign.
        foreach (var value in new[] { 0f, -0f, 0f, float.MaxValue, float.MinValue, float.Epsilon, -0f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-38f, 86399.99f })
        {
            store.SetFloat("f", value);
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f")));
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public void Delete_removes_one_key_and_delete_all_every_key(string kind)
    {
        using var store = Make(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and changes nothing.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));
        store.DeleteAll();
        Assert.False(store.HasKey("b"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Writes_in_nested_batches_are_all_kept_and_readable_inside_the_batch(string kind)
    {
        using var store = Make(kind);
        using (store.BeginBatch())
        {
            store.SetInt("a", 1);
            // The inner batch ends here while the outer one stays open, so the reads and writes
            // below must still work inside the outer batch.
            using (store.BeginBatch()) store.SetString("b", "two");
            Assert.Equal("two", store.GetString("b"));
            store.DeleteKey("a");
            store.SetFloat("c", 3f);
        }
        Assert.Equal((false, "two", 3f), (store.HasKey("a"), store.GetString("b"), store.GetFloat("c")));
    }
}
