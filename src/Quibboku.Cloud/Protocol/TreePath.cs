using System.Text;

namespace Quibboku.Cloud.Protocol;

/// <summary>
/// A '/'-separated path into the tree, with leading, trailing and repeated slashes dropped.
/// Keys may not hold '.', '$', '#', '[', ']', '/' or control characters and are at most
/// <see cref="MaxKeyBytes"/> bytes of UTF-8; a path is at most <see cref="MaxDepth"/> keys deep.
/// </summary>
public static class TreePath
{
    /// <summary>Longest key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>Deepest node below the root, counting path keys and the keys inside a written value.</summary>
    public const int MaxDepth = 32;

    /// <summary>Splits <paramref name="path"/> into its keys; the root is the empty list.</summary>
    /// <exception cref="ArgumentException">A key is not allowed, or the path is too deep; the message says which.</exception>
    public static string[] Split(string path)
    {
        var error = TrySplit(path, out var keys);
        if (error is not null) throw new ArgumentException(error, nameof(path));
        return keys;
    }

    /// <summary>Splits <paramref name="path"/>; returns null on success or a message naming what is wrong.</summary>
    public static string? TrySplit(string? path, out string[] keys)
    {
        keys = [];
        if (path is null) return "the path is missing";
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth) return $"the path is {parts.Length} keys deep; at most {MaxDepth} are allowed";
        foreach (var part in parts)
        {
            var error = CheckKey(part);
            if (error is not null) return error;
        }
        keys = parts;
        return null;
    }

    /// <summary>The normal text form of a path: keys joined by '/', no leading or trailing slash.</summary>
    public static string Normalize(string path) => string.Join('/', Split(path));

    /// <summary>Returns null when <paramref name="key"/> may name a node, or the reason it may not.</summary>
    public static string? CheckKey(string key)
    {
        if (key.Length == 0) return "a key is empty";
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return $"the key \"{Shorten(key)}\" holds '{c}', which keys may not hold (. $ # [ ] /)";
            if (char.IsControl(c))
                return $"the key \"{Shorten(key)}\" holds a control character";
        }
        if (key.Length * 3 > MaxKeyBytes && Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return $"a key is {Encoding.UTF8.GetByteCount(key)} bytes long; at most {MaxKeyBytes} are allowed";
        return null;
    }

    /// <summary>Joins a parent path and a child path.</summary>
    public static string Join(string parent, string child) =>
        parent.Length == 0 ? child : child.Length == 0 ? parent : parent + "/" + child;

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";
}
