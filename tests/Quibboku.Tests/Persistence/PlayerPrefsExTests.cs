/*
 * Checks how PlayerPrefsEx turns arrays, grids, bools, longs and dates into stored preferences and
 * back. xUnit builds a new instance of the class for each test case, so the field gives every case
 * its own empty SQLite store, which stays current until Dispose. Round-trip tests write through a
 * setter, look at the raw text with Stored where the format matters, and read through the matching
 * getter. Other tests plant a text by hand to pin down what old, damaged or missing values turn
 * into.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;

namespace Quibboku.Tests.Persistence;

public sealed class PlayerPrefsExTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the raw text from the current store without going through PlayerPrefsEx, so a mistake
    /// shared by its writer and reader still shows.
    /// </summary>
    private static string Stored(string key) => PreferenceStore.Current.GetString(key);

    [Theory]
    [InlineData(new[] { 1, -2, 30 }, "1|-2|30")]
    [InlineData(new int[0], "")]
    [InlineData(new[] { int.MinValue, 0, int.MaxValue }, "-2147483648|0|2147483647")]
    public void Integer_arrays_are_decimal_texts_joined_by_bars(int[] values, string text)
    {
        PlayerPrefsEx.SetIntArray("a", values);
        Assert.Equal(text, Stored("a"));
        Assert.Equal(values, PlayerPrefsEx.GetIntArray("a"));
    }

    [Theory]
    [InlineData(new[] { "a", "", "b" }, "a||b", new[] { "a", "", "b" })]
    [InlineData(new[] { "" }, "", new string[0])]
    [InlineData(new[] { "x|y" }, "x|y", new[] { "x", "y" })]
    [InlineData(new[] { " spaced ", "Grüße" }, " spaced |Grüße", new[] { " spaced ", "Grüße" })]
    public void String_arrays_are_joined_unchanged_with_the_consequences_of_having_no_escaping(string[] values, string text, string[] readBack)
    {
        // Elements are joined and split with no escaping, so a bar inside an element splits it:
        // "x|y" comes back as "x" and "y". An array holding one empty string writes the same empty
        // text as an empty array and reads back with no elements, while the empty string inside
        // "a||b" survives.
        PlayerPrefsEx.SetStringArray("a", values);
        Assert.Equal(text, Stored("a"));
        Assert.Equal(readBack, PlayerPrefsEx.GetStringArray("a"));
    }

    [Fact]
    public void Bool_arrays_write_True_and_False_and_read_any_letter_case_and_spaces()
    {
        PlayerPrefsEx.SetBoolArray("a", [true, false]);
        Assert.Equal("True|False", Stored("a"));
        // The reader accepts more than the writer produces, so these texts go straight to the
        // unpacker instead of through a setter.
        Assert.Equal([true, false], PlayerPrefsEx.unpackBoolArray("true|FALSE"));
        Assert.Equal([false, true], PlayerPrefsEx.unpackBoolArray(" false | tRuE "));
    }

    [Fact]
    public void Float_arrays_round_trip_every_bit_and_missing_arrays_read_empty()
    {
        float[] values = [0.1f, -0f, 1e-45f, float.MaxValue, 86399.99f, 1234567.9f, float.PositiveInfinity, float.NaN];
        PlayerPrefsEx.SetFloatArray("a", values);
        // Bits are compared because -0f equals 0f as a float, so a lost sign would go unnoticed.
        // The smallest value, 1e-45f, has just its lowest bit set.
        Assert.Equal(values.Select(BitConverter.SingleToInt32Bits), PlayerPrefsEx.GetFloatArray("a").Select(BitConverter.SingleToInt32Bits));
        Assert.Empty(PlayerPrefsEx.GetFloatArray("missing"));
        Assert.Empty(PlayerPrefsEx.GetIntArray("missing"));
        Assert.Empty(PlayerPrefsEx.GetBoolArray("missing"));
        Assert.Empty(PlayerPrefsEx.GetStringArray("missing"));
    }

    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "ar-SA")]
    [InlineData("sv-SE", "hi-IN")]
    public void Values_written_under_one_locale_read_back_identically_under_another(string writer, string reader)
    {
        // Cultures can differ in the minus sign as well as the decimal mark, so the data includes
        // negative numbers and one small enough to need an exponent.
        float[] times = [12.5f, 0.1f, 3599.75f, -1.25e-7f];
        // A millisecond is 10,000 ticks, so adding 9,999 to .999 seconds gives the last tick of
        // the day. A format that rounds to milliseconds would fail here.
        var date = new DateTime(2024, 2, 29, 23, 59, 59, 999).AddTicks(9999);
        Culture.Under(writer, () =>
        {
            PlayerPrefsEx.SetFloatArray("times", times);
            PlayerPrefsEx.SetIntArray("ints", [-5, 7]);
            // The magnitude is 2^53 + 1, the first whole number a double can't hold, so a detour
            // through floating point would change the value.
            PlayerPrefsEx.SetLong("long", -9_007_199_254_740_993);
            PlayerPrefsEx.SetDateTime("date", date);
            PlayerPrefsEx.SetFloat("float", 12.5f);
        });
        Culture.Under(reader, () =>
        {
            Assert.Equal(times, PlayerPrefsEx.GetFloatArray("times"));
            Assert.Equal([-5, 7], PlayerPrefsEx.GetIntArray("ints"));
            Assert.Equal(-9_007_199_254_740_993, PlayerPrefsEx.GetLong("long"));
            Assert.Equal(date.Ticks, PlayerPrefsEx.GetDateTime("date").Ticks);
            Assert.Equal(12.5f, PlayerPrefsEx.GetFloat("float"));
        });
    }

    [Theory]
    [InlineData("de-DE", "12,5|0,1|3599,75", "en-US")]
    [InlineData("de-DE", "12,5|0,1|3599,75", "de-DE")]
    [InlineData("en-US", "12.5|0.1|3599.75", "de-DE")]
    public void Float_texts_written_in_the_players_locale_by_earlier_builds_still_read(string writer, string legacyText, string reader)
    {
        // ToString without a culture uses the current one, which gives a decimal comma under
        // de-DE. The next assertion confirms that the runtime's culture data really produces the
        // expected old text.
        var text = Culture.Under(writer, () => string.Join("|", new[] { 12.5f, 0.1f, 3599.75f }.Select(f => f.ToString())));
        Assert.Equal(legacyText, text);
        PlayerPrefsEx.SetString("times", text);
        // The reading culture need not match the writing one: "12,5" must read as 12.5 under en-US
        // too, where a comma normally groups thousands and could turn it into 125.
        Culture.Under(reader, () => Assert.Equal([12.5f, 0.1f, 3599.75f], PlayerPrefsEx.GetFloatArray("times")));
    }

    [Fact]
    public void Grids_are_stored_column_by_column_and_read_as_the_largest_square()
    {
        // The first index runs fastest: [0,0], [1,0], [0,1], [1,1] gives 1, 3, 2, 4.
        PlayerPrefsEx.SetIntMultiArr("g", new[,] { { 1, 2 }, { 3, 4 } });
        Assert.Equal("1|3|2|4", Stored("g"));
        Assert.Equal(new[,] { { 1, 2 }, { 3, 4 } }, PlayerPrefsEx.GetIntMultiArray("g"));

        Assert.Equal([1, 4, 2, 5, 3, 6], PlayerPrefsEx.MultiToSingle(new[,] { { 1, 2, 3 }, { 4, 5, 6 } }));

        // No dimensions are stored, so the reader works from the element count alone. Five values
        // hold a 2×2 square at most; the fifth is dropped and the first four fill the columns as
        // 1, 2 and 3, 4.
        PlayerPrefsEx.SetIntArray("five", [1, 2, 3, 4, 5]);
        Assert.Equal(new[,] { { 1, 3 }, { 2, 4 } }, PlayerPrefsEx.GetIntMultiArray("five"));
        Assert.Equal(new int[0, 0], PlayerPrefsEx.GetIntMultiArray("missing"));

        var flat = Enumerable.Range(0, 81).ToArray();
        var grid = PlayerPrefsEx.SingleToMulti(flat);
        // With 81 values the side is 9, so moving one step in the second index skips nine values
        // and one step in the first index skips one.
        Assert.Equal((9, 9, 9, 1), (grid.GetLength(0), grid.GetLength(1), grid[0, 1], grid[1, 0]));
        Assert.Equal(flat, PlayerPrefsEx.MultiToSingle(grid));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void A_bool_is_true_when_the_stored_integer_is_above_zero(int stored, bool expected)
    {
        PlayerPrefsEx.SetInt("b", stored);
        Assert.Equal(expected, PlayerPrefsEx.GetBool("b"));
        PlayerPrefsEx.SetBool("c", expected);
        // The writer normalises to 1 or 0, so a stored 5 reads as true but is not a form that
        // SetBool produces.
        Assert.Equal(expected ? 1 : 0, PlayerPrefsEx.GetInt("c"));
    }

    [Theory]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData(" +42 ", 42L)]
    [InlineData("", 0L)]
    [InlineData("12abc", 0L)]
    [InlineData("9223372036854775808", 0L)]
    public void Longs_parse_as_signed_decimals_and_anything_else_reads_as_zero(string stored, long expected)
    {
        // The last case is one above long.MaxValue; overflow gives zero like any other unreadable
        // text and does not throw.
        PlayerPrefsEx.SetString("l", stored);
        Assert.Equal(expected, PlayerPrefsEx.GetLong("l"));
        PlayerPrefsEx.SetLong("m", long.MinValue);
        Assert.Equal("-9223372036854775808", Stored("m"));
    }

    [Fact]
    public void Dates_keep_their_ticks_and_lose_their_kind()
    {
        var utc = new DateTime(638_000_000_123_456_789, DateTimeKind.Utc);
        PlayerPrefsEx.SetDateTime("d", utc);
        Assert.Equal("638000000123456789", Stored("d"));
        var read = PlayerPrefsEx.GetDateTime("d");
        // The stored text is the bare tick count with no place for the kind, so a UTC time comes
        // back as Unspecified and the caller has to know which kind was written.
        Assert.Equal((utc.Ticks, DateTimeKind.Unspecified), (read.Ticks, read.Kind));

        PlayerPrefsEx.SetDateTime("max", DateTime.MaxValue);
        Assert.Equal(DateTime.MaxValue, PlayerPrefsEx.GetDateTime("max"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("-1")]
    [InlineData("3155378976000000000")]
    [InlineData("yesterday")]
    public void Missing_negative_too_large_or_unparsable_dates_read_as_the_minimum_date(string? stored)
    {
        // Null stands for a key that was never written. The large number is one tick past
        // DateTime.MaxValue, so it parses as a long but is out of range for a date.
        if (stored is not null) PlayerPrefsEx.SetString("d", stored);
        Assert.Equal(DateTime.MinValue, PlayerPrefsEx.GetDateTime("d"));
    }

    [Theory]
    [InlineData("1||2", new[] { 1, 0, 2 })]
    [InlineData("1|x|3", new[] { 1, 0, 3 })]
    [InlineData("1.5|2", new[] { 0, 2 })]
    public void A_damaged_integer_element_reads_as_zero_with_a_warning_naming_the_key(string text, int[] expected)
    {
        // One bad element costs just its own slot: the others keep their values and positions, as
        // "1|x|3" gives 1, 0, 3.
        PlayerPrefsEx.SetString("bestScore_2", text);
        using var log = Log.Capture();
        Assert.Equal(expected, PlayerPrefsEx.GetIntArray("bestScore_2"));
        Assert.True(log.Contains(LogLevel.Warning, "'bestScore_2'"));
    }

    [Fact]
    public void Damaged_float_and_bool_elements_read_as_their_defaults_with_a_warning()
    {
        using var log = Log.Capture();
        Assert.Equal([1.5f, 0f, 2f], PlayerPrefsEx.unpackFloatArray("1.5|oops|2"));
        Assert.Equal([true, false, false], PlayerPrefsEx.unpackBoolArray("True|yes|False"));
        Assert.Equal(0f, PlayerPrefsEx.toFloat("nope"));
        // One warning for each bad element: "oops", "yes" and "nope". The good elements beside
        // them add none.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Writing_a_missing_array_is_an_error_to_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsEx.SetIntArray("a", null!));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsEx.SetStringArray("a", null!));
        // The null check has to come before any write, so a refused call leaves no key behind.
        Assert.False(PlayerPrefsEx.HasKey("a"));
    }
}
