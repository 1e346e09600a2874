using System.Globalization;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Persistence;

/// <summary>
/// Typed values over the current <see cref="PreferenceStore"/>: booleans, 64-bit integers, dates,
/// arrays joined by "|" and square integer grids stored column by column. These texts are the file
/// format of the player data.
/// <para>
/// Numbers are written culture-invariantly and read in the invariant form first, then in the
/// current culture's form (texts written by earlier builds, which used the player's locale), so a
/// value reads back the same whatever language the system is switched to. An array element that
/// does not parse (only damaged storage holds one) reads as its kind's default, with a warning.
/// </para>
/// </summary>
public static class PlayerPrefsEx
{
    public const string NAME = "PlayerPrefsEx";

    /// <summary>The array separator, as a string.</summary>
    public const string delimiter = "|";

    /// <summary>The array separator, as a character.</summary>
    public const char cDelimiter = '|';

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static IPreferenceStore Store => PreferenceStore.Current;

    /// <summary>Whether the store holds <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The stored integer; 0 when missing.</summary>
    public static int GetInt(string key) => Store.GetInt(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>The stored float; 0 when missing.</summary>
    public static float GetFloat(string key) => Store.GetFloat(key);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>The stored string; "" when missing.</summary>
    public static string GetString(string key) => Store.GetString(key);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True when the stored integer is above 0; false when missing.</summary>
    public static bool GetBool(string key) => Store.GetInt(key) > 0;

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>The stored 64-bit integer; 0 when missing, empty or not a number.</summary>
    public static long GetLong(string key) => ParseLong(Store.GetString(key)) ?? 0;

    /// <summary>Stores the decimal text of <paramref name="value"/>.</summary>
    public static void SetLong(string key, long value) => Store.SetString(key, value.ToString(Invariant));

    /// <summary>
    /// The stored date, without a time zone; the minimum date when missing, unparsable, or a tick
    /// count outside the calendar.
    /// </summary>
    public static DateTime GetDateTime(string key)
    {
        var ticks = ParseLong(Store.GetString(key)) ?? 0;
        return ticks < 0 || ticks > DateTime.MaxValue.Ticks ? DateTime.MinValue : new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>Stores the tick count of <paramref name="value"/>; its time zone kind is not kept.</summary>
    public static void SetDateTime(string key, DateTime value) => Store.SetString(key, value.Ticks.ToString(Invariant));

    public static int[] GetIntArray(string key) => unpackIntArray(Store.GetString(key), key);

    public static void SetIntArray(string key, int[] value) => Store.SetString(key, pack(value));

    public static float[] GetFloatArray(string key) => unpackFloatArray(Store.GetString(key), key);

    public static void SetFloatArray(string key, float[] value) => Store.SetString(key, pack(value));

    public static bool[] GetBoolArray(string key) => unpackBoolArray(Store.GetString(key), key);

    public static void SetBoolArray(string key, bool[] value) => Store.SetString(key, pack(value));

    public static string[] GetStringArray(string key) => unpackStringArray(Store.GetString(key));

    public static void SetStringArray(string key, string[] value) => Store.SetString(key, pack(value));

    /// <summary>The stored grid, rebuilt column by column as the largest square the elements fill.</summary>
    public static int[,] GetIntMultiArray(string key) => SingleToMulti(GetIntArray(key));

    /// <summary>Stores <paramref name="value"/> flattened column by column.</summary>
    public static void SetIntMultiArr(string key, int[,] value) => SetIntArray(key, MultiToSingle(value));

    /// <summary>The written form of an integer array: decimal texts joined by "|".</summary>
    public static string pack(int[] values) => Join(values, v => v.ToString(Invariant));

    /// <summary>The written form of a float array: shortest round-trip invariant texts joined by "|".</summary>
    public static string pack(float[] values) => Join(values, v => v.ToString(Invariant));

    /// <summary>The written form of a bool array: "True" or "False" joined by "|".</summary>
    public static string pack(bool[] values) => Join(values, v => v ? "True" : "False");

    /// <summary>The written form of a string array: the elements joined by "|", unescaped.</summary>
    public static string pack(string[] values) => Join(values, v => v);

    public static int[] unpackIntArray(string text) => unpackIntArray(text, null);

    public static float[] unpackFloatArray(string text) => unpackFloatArray(text, null);

    public static bool[] unpackBoolArray(string text) => unpackBoolArray(text, null);

    /// <summary>The pieces of <paramref name="text"/> between "|", empty pieces kept; none for "".</summary>
    public static string[] unpackStringArray(string text) =>
        string.IsNullOrEmpty(text) ? [] : text.Split(cDelimiter);

    /// <summary>Element k of the result is grid[k mod rows, k div rows]: column after column.</summary>
    public static int[] MultiToSingle(int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var rows = grid.GetLength(0);
        var flat = new int[grid.Length];
        for (var k = 0; k < flat.Length; k++) flat[k] = grid[k % rows, k / rows];
        return flat;
    }

    /// <summary>The n × n grid, n = ⌊√count⌋, filled column by column; further elements are ignored.</summary>
    public static int[,] SingleToMulti(int[] flat)
    {
        ArgumentNullException.ThrowIfNull(flat);
        var n = (int)Math.Sqrt(flat.Length);
        while ((long)(n + 1) * (n + 1) <= flat.Length) n++;
        while ((long)n * n > flat.Length) n--;
        var grid = new int[n, n];
        for (var k = 0; k < n * n; k++) grid[k % n, k / n] = flat[k];
        return grid;
    }

    /// <summary>One float element by the array rule: 0, with a warning, when it does not parse.</summary>
    public static float toFloat(string piece) => unpackFloatArray(piece ?? "", null) is [var v] ? v : 0f;

    internal static int[] unpackIntArray(string text, string? key) =>
        Unpack(text, key, "integer", ParseInt, 0);

    internal static float[] unpackFloatArray(string text, string? key) =>
        Unpack(text, key, "number", ParseFloat, 0f);

    internal static bool[] unpackBoolArray(string text, string? key) =>
        Unpack(text, key, "True or False", p => bool.TryParse(p, out var b) ? b : null, false);

    private static string Join<T>(T[] values, Func<T, string> format)
    {
        ArgumentNullException.ThrowIfNull(values);
        return string.Join(delimiter, values.Select(format));
    }

    private static T[] Unpack<T>(string text, string? key, string expected, Func<string, T?> parse, T fallback)
        where T : struct
    {
        var pieces = unpackStringArray(text);
        var result = new T[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var parsed = parse(pieces[i]);
            if (parsed is null)
                Log.Warning($"{NAME}: element {i} of {(key is null ? "an array" : $"'{key}'")} is '{pieces[i]}', " +
                            $"not {expected}; the stored text is damaged and that element reads as {fallback}.");
            result[i] = parsed ?? fallback;
        }
        return result;
    }

    private static long? ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, Invariant, out var v) ||
        long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out v) ? v : null;

    private static int? ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, Invariant, out var v) ||
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out v) ? v : null;

    // Parsed straight to float (correctly rounded), so every text written above reads back exactly.
    // The last form reads a decimal comma written under another locale than the current one; the
    // general number format never writes group separators, so a comma can only be a decimal one.
    private static float? ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, Invariant, out var v) ||
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out v) ||
        float.TryParse(text.Replace(',', '.'), NumberStyles.Float, Invariant, out v) ? v : null;
}
