using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quibboku.Cloud.Server.Realtime.Tree;

/// <summary>
/// The children of a map node, ordered by key (ordinal). Up to <see cref="MaxInline"/> they are one
/// sorted array of entries, far smaller than a balanced tree of entry objects; a map past that
/// (every user's presence, say) moves to a sorted dictionary, so adding a key stays cheap.
/// </summary>
internal sealed class TreeChildren : IReadOnlyDictionary<string, TreeNode>
{
    internal const int MaxInline = 512;
    private KeyValuePair<string, TreeNode>[] _entries;
    private int _count;
    private SortedDictionary<string, TreeNode>? _large;

    public TreeChildren() => _entries = [];

    public TreeChildren(int capacity) => _entries = capacity == 0 ? [] : new KeyValuePair<string, TreeNode>[capacity];

    public int Count => _large?.Count ?? _count;

    public TreeNode this[string key]
    {
        get => TryGetValue(key, out var node) ? node : throw new KeyNotFoundException($"no child \"{key}\"");
        set
        {
            if (_large is not null)
            {
                _large[key] = value;
                return;
            }
            var at = IndexOf(key);
            // An existing key keeps its first string, so equal keys are not held twice.
            if (at >= 0) _entries[at] = new(_entries[at].Key, value);
            else Insert(~at, key, value);
        }
    }

    /// <summary>Adds a child; throws when <paramref name="key"/> is already there.</summary>
    public void Add(string key, TreeNode node)
    {
        if (_large is not null)
        {
            _large.Add(key, node);
            return;
        }
        var at = IndexOf(key);
        if (at >= 0) throw new ArgumentException($"the child \"{key}\" is already there", nameof(key));
        Insert(~at, key, node);
    }

    public bool Remove(string key)
    {
        if (_large is not null) return _large.Remove(key);
        var at = IndexOf(key);
        if (at < 0) return false;
        _count--;
        Array.Copy(_entries, at + 1, _entries, at, _count - at);
        _entries[_count] = default;
        if (_count == 0) _entries = [];
        return true;
    }

    public bool ContainsKey(string key) => _large?.ContainsKey(key) ?? IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TreeNode value)
    {
        if (_large is not null) return _large.TryGetValue(key, out value);
        var at = IndexOf(key);
        value = at >= 0 ? _entries[at].Value : null;
        return at >= 0;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            if (_large is not null)
            {
                foreach (var key in _large.Keys) yield return key;
                yield break;
            }
            for (var i = 0; i < _count; i++) yield return _entries[i].Key;
        }
    }

    public IEnumerable<TreeNode> Values
    {
        get
        {
            if (_large is not null)
            {
                foreach (var value in _large.Values) yield return value;
                yield break;
            }
            for (var i = 0; i < _count; i++) yield return _entries[i].Value;
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, TreeNode>> IEnumerable<KeyValuePair<string, TreeNode>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The entry's index, or the complement of where it would go.</summary>
    private int IndexOf(string key)
    {
        int low = 0, high = _count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var c = string.CompareOrdinal(_entries[mid].Key, key);
            if (c == 0) return mid;
            if (c < 0) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    private void Insert(int at, string key, TreeNode node)
    {
        if (_count == MaxInline)
        {
            _large = new SortedDictionary<string, TreeNode>(StringComparer.Ordinal);
            for (var i = 0; i < _count; i++) _large.Add(_entries[i].Key, _entries[i].Value);
            _large.Add(key, node);
            _entries = [];
            _count = 0;
            return;
        }
        if (_count == _entries.Length)
        {
            // Small maps grow by one or two, so a leaf's record of five fields fits exactly.
            var grown = new KeyValuePair<string, TreeNode>[_count < 8 ? _count + 1 : _count * 2];
            Array.Copy(_entries, grown, _count);
            _entries = grown;
        }
        Array.Copy(_entries, at, _entries, at + 1, _count - at);
        _entries[at] = new(key, node);
        _count++;
    }

    /// <summary>Walks the children in key order; the map must not change meanwhile.</summary>
    public struct Enumerator(TreeChildren children) : IEnumerator<KeyValuePair<string, TreeNode>>
    {
        private readonly bool _isLarge = children._large is not null;
        private SortedDictionary<string, TreeNode>.Enumerator _large = children._large?.GetEnumerator() ?? default;
        private int _index = -1;

        public readonly KeyValuePair<string, TreeNode> Current => _isLarge ? _large.Current : children._entries[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => _isLarge ? _large.MoveNext() : ++_index < children._count;

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }
}
