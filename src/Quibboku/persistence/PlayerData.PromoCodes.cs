using Quibboku.Util;

namespace Quibboku.Persistence;

// Promo codes redeemed from links, each with the expiry date id of the link that redeemed it.
public static partial class PlayerData
{
    /// <summary>The expiry date id stored for <paramref name="code"/>; int.MinValue when it was never used.</summary>
    public static int GetLastUsedExpirationDateIDForPromoCode(string code) =>
        PromoCodes().TryGetValue(WithoutDelimiter(code), out var id) ? id : int.MinValue;

    /// <summary>Records that <paramref name="code"/> was used with a link valid until <paramref name="dateId"/>.</summary>
    public static void SaveLastUsedExpirationDateIDForPromoCode(string code, int dateId)
    {
        PromoCodes()[WithoutDelimiter(code)] = dateId;
        savePromoExpirationDatesDict();
    }

    /// <summary>
    /// Loads the promo map, dropping codes whose expiry is before today (UTC); writes it back when
    /// a key was missing, the two arrays did not match, or something was dropped.
    /// </summary>
    public static void initPromoCodeExpirationsDict()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        State.PromoCodeExpirations = map;
        if (PlayerPrefsEx.HasKey(KEY_PROMO_CODE_EXPIRATIONS) && PlayerPrefsEx.HasKey(KEY_PROMO_CODE_ID))
        {
            var expirations = PlayerPrefsEx.GetIntArray(KEY_PROMO_CODE_EXPIRATIONS);
            var codes = PlayerPrefsEx.GetStringArray(KEY_PROMO_CODE_ID);
            if (expirations.Length == codes.Length)
            {
                if (codes.Length == 0) return;
                var today = QuibbUtilities.GetTodaysDateAsDateID();
                for (var i = 0; i < codes.Length; i++)
                    if (expirations[i] >= today) map[codes[i]] = expirations[i];
                if (map.Count == codes.Length) return;
            }
        }
        savePromoExpirationDatesDict();
    }

    /// <summary>Writes the promo map as the two parallel arrays.</summary>
    public static void savePromoExpirationDatesDict()
    {
        var map = PromoCodes();
        using var batch = PreferenceStore.Current.BeginBatch();
        PlayerPrefsEx.SetStringArray(KEY_PROMO_CODE_ID, map.Keys.ToArray());
        PlayerPrefsEx.SetIntArray(KEY_PROMO_CODE_EXPIRATIONS, map.Values.ToArray());
    }

    private static Dictionary<string, int> PromoCodes()
    {
        if (State.PromoCodeExpirations is null) initPromoCodeExpirationsDict();
        return State.PromoCodeExpirations!;
    }
}
