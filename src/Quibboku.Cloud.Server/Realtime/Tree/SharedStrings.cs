using System.Globalization;
using System.Text;

namespace Quibboku.Cloud.Server.Realtime.Tree;

/// <summary>
/// One instance for the keys and short values that recur all over the tree (field names, cell
/// indexes, user ids, small numbers), so each is held once instead of once per node. A fixed table:
/// a newer text takes the slot of an older one, so what it holds stays bounded whatever is written.
/// Safe from any thread: a slot is replaced whole, and a lost race only costs a copy.
/// </summary>
internal static class SharedStrings
{
    private const int Slots = 1 << 16;
    private const int MaxLength = 48;
    private static readonly string?[] s_slots = new string?[Slots];
    private static readonly string[] s_indexes = [.. Enumerable.Range(0, 1024).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The shared instance equal to <paramref name="text"/> (which becomes it when there is none).</summary>
    public static string Of(string text)
    {
        if (text.Length > MaxLength) return text;
        ref var slot = ref s_slots[SlotOf(text.AsSpan())];
        var held = Volatile.Read(ref slot);
        if (held is not null && string.Equals(held, text, StringComparison.Ordinal)) return held;
        Volatile.Write(ref slot, text);
        return text;
    }

    /// <summary>The shared instance of the UTF-8 text <paramref name="utf8"/>, made only when there is none.</summary>
    public static string Of(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxLength * 3) return Encoding.UTF8.GetString(utf8);
        Span<char> chars = stackalloc char[MaxLength * 3];
        var length = Encoding.UTF8.GetChars(utf8, chars);
        if (length > MaxLength) return new string(chars[..length]);
        ref var slot = ref s_slots[SlotOf(chars[..length])];
        var held = Volatile.Read(ref slot);
        if (held is not null && held.AsSpan().SequenceEqual(chars[..length])) return held;
        var text = new string(chars[..length]);
        Volatile.Write(ref slot, text);
        return text;
    }

    /// <summary>The key of the <paramref name="index"/>th item of an array.</summary>
    public static string Index(int index) => (uint)index < (uint)s_indexes.Length ? s_indexes[index] : index.ToString(CultureInfo.InvariantCulture);

    private static int SlotOf(ReadOnlySpan<char> text) =>
        (int)((uint)string.GetHashCode(text, StringComparison.Ordinal) & (Slots - 1));
}
