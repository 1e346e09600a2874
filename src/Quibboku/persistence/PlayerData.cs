using System.Runtime.CompilerServices;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Persistence;

/// <summary>
/// Every value the game keeps between runs, behind typed static accessors with their defaults.
/// Reads and writes go straight to the current <see cref="PreferenceStore"/> through
/// <see cref="PlayerPrefsEx"/>; there is no save step. Some reads store their default on first use
/// (marked "stored" on the property). The high-score tables, the promo-code map and the push-topic
/// map are kept in memory as well, in step with the store; they belong to the store they were read
/// from, so a test that makes a fresh store current also starts with fresh tables.
/// Start-up calls <see cref="Awake"/> once after opening the store. Main thread only.
/// </summary>
public static partial class PlayerData
{
    private static readonly ConditionalWeakTable<IPreferenceStore, MemoryState> States = new();

    static PlayerData() => Log.Info("PlayerData static PlayerData()");

    /// <summary>The start-up step of the player data: loads the high-score tables.</summary>
    public static void Awake()
    {
        Log.Info("PlayerData Awake");
        PrepareDataStore();
    }

    /// <summary>Loads the high-score tables; run once at start-up.</summary>
    public static void PrepareDataStore()
    {
        Log.Info("PlayerData PrepareDataStore()");
        initHighscores();
    }

    private static MemoryState State => States.GetValue(PreferenceStore.Current, _ => new MemoryState());

    // A read that tells a missing key apart looks at the key once when it holds a value: whether it
    // is there at all is asked only when the read gave what a missing key also gives (0, "", an empty
    // array, the minimum date), and a default just stored is returned as written, not read back.
    private static int GetIntStored(string key, int defaultValue)
    {
        var value = PlayerPrefsEx.GetInt(key);
        if (value != 0 || PlayerPrefsEx.HasKey(key)) return value;
        PlayerPrefsEx.SetInt(key, defaultValue);
        return defaultValue;
    }

    private static bool GetBoolStored(string key, bool defaultValue) => GetIntStored(key, defaultValue ? 1 : 0) > 0;

    // Names, codes and topics go into "|"-joined arrays, which have no escaping: a "|" inside one
    // would split it in two and misalign the parallel arrays, so it is written as "/".
    private static string WithoutDelimiter(string text) =>
        text.Replace(PlayerPrefsEx.cDelimiter, '/');

    /// <summary>What the player data keep in memory for one store.</summary>
    private sealed class MemoryState
    {
        public int[][]? BestScores;
        public float[][]? BestTimes;
        public string[][]? BestScoresNames;
        public Dictionary<string, int>? PromoCodeExpirations;
        public Dictionary<string, bool>? PushTopicsSubscribedTo;
        public Action<string>? AuthUserIdChanged;
        public Func<string?>? SignedInUserId;
    }
}
