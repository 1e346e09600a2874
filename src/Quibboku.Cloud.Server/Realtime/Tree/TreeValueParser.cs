using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Tree;

/// <summary>
/// Turns a written JSON value into a tree node: null and empty maps become absent, arrays become
/// children keyed by index, and <c>{".sv":"timestamp"}</c> becomes a placeholder resolved at commit.
/// </summary>
internal static class TreeValueParser
{
    /// <summary>The parsed node (null for "absent"), or an error naming what is wrong with the value.</summary>
    public static TreeNode? Parse(JsonElement value, int pathDepth, int maxBytes, out string? error)
    {
        var budget = new Budget(maxBytes);
        error = null;
        try
        {
            return ParseNode(value, pathDepth, budget);
        }
        catch (InvalidValueException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <inheritdoc cref="Parse(JsonElement, int, int, out string?)"/>
    public static TreeNode? Parse(JsonNode? value, int pathDepth, int maxBytes, out string? error)
    {
        error = null;
        if (value is null) return null;
        return Parse(JsonSerializer.SerializeToElement(value), pathDepth, maxBytes, out error);
    }

    private static TreeNode? ParseNode(JsonElement value, int depth, Budget budget)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                var text = JsonText(value);
                budget.Spend(text.Length);
                return TreeNode.NewLeaf(text);
            case JsonValueKind.Object when value.TryGetProperty(".sv", out var sv):
                if (value.GetPropertyCount() == 1 && sv.ValueKind == JsonValueKind.String && sv.ValueEquals("timestamp"))
                {
                    budget.Spend(16);
                    return TreeNode.NewLeaf(TreeNode.TimestampPlaceholder);
                }
                throw new InvalidValueException("the only server value is {\".sv\":\"timestamp\"}");
            case JsonValueKind.Object:
                TreeNode? fromMap = null;
                var count = value.GetPropertyCount();
                foreach (var property in value.EnumerateObject()) AddChild(ref fromMap, count, KeyOf(property), property.Value, depth, budget);
                return fromMap;
            case JsonValueKind.Array:
                TreeNode? fromArray = null;
                var length = value.GetArrayLength();
                var i = 0;
                foreach (var item in value.EnumerateArray()) AddChild(ref fromArray, length, SharedStrings.Index(i++), item, depth, budget);
                return fromArray;
            default:
                throw new InvalidValueException($"a value of kind {value.ValueKind} cannot be stored");
        }
    }

    private static void AddChild(ref TreeNode? map, int count, string key, JsonElement item, int depth, Budget budget)
    {
        var keyError = TreePath.CheckKey(key);
        if (keyError is not null) throw new InvalidValueException(keyError);
        if (depth + 1 > TreePath.MaxDepth)
            throw new InvalidValueException($"the value reaches deeper than {TreePath.MaxDepth} keys below the root");
        budget.Spend(Encoding.UTF8.GetByteCount(key) + 4);
        var child = ParseNode(item, depth + 1, budget);
        if (child is null) return;
        map ??= TreeNode.NewMap(count);
        map.Children!.Add(key, child);
    }

    /// <summary>The shared key of <paramref name="property"/>, read from its bytes when it holds no escape.</summary>
    private static string KeyOf(JsonProperty property)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(property);
        return raw.IndexOf((byte)'\\') < 0 ? SharedStrings.Of(raw) : SharedStrings.Of(property.Name);
    }

    /// <summary>The primitive's JSON as the server writes it, shared when the same text is stored elsewhere.</summary>
    private static string JsonText(JsonElement primitive)
    {
        // Numbers and booleans are written as they came; texts are written afresh with the server's escaping.
        var raw = JsonMarshal.GetRawUtf8Value(primitive);
        if (primitive.ValueKind != JsonValueKind.String) return SharedStrings.Of(raw);
        // Only an escape can spell a lone surrogate; decoding the text throws on one.
        if (raw.IndexOf((byte)'\\') >= 0) _ = primitive.GetString();
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null) t_writer = writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        primitive.WriteTo(writer);
        writer.Flush();
        var text = SharedStrings.Of(buffer.WrittenSpan);
        if (buffer.Capacity > MaxKeptBuffer) t_buffer = null;
        return text;
    }

    private const int MaxKeptBuffer = 64 << 10;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// A class, so that all levels of the recursion add to the same total.
    /// </summary>
    private sealed class Budget(int maxBytes)
    {
        private int _used;

        public void Spend(int bytes)
        {
            _used += bytes;
            if (_used > maxBytes) throw new InvalidValueException($"the value is larger than {maxBytes} bytes");
        }
    }

    private sealed class InvalidValueException(string message) : Exception(message);
}
