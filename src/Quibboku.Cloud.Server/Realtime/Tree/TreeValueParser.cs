using System.Buffers;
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
    public static TreeNode? Parse(JsonNode? value, int pathDepth, int maxBytes, out string? error)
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

    private static TreeNode? ParseNode(JsonNode? value, int depth, Budget budget)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonValue primitive:
                var kind = primitive.GetValueKind();
                if (kind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                    throw new InvalidValueException($"a value of kind {kind} cannot be stored");
                // Decoding a text checks it (a lone surrogate throws); the stored form is its JSON.
                if (kind == JsonValueKind.String) _ = primitive.GetValue<string>();
                var text = JsonText(primitive);
                budget.Spend(text.Length);
                return TreeNode.NewLeaf(text);
            case JsonObject map when map.ContainsKey(".sv"):
                if (map.Count == 1 && map[".sv"] is JsonValue sv && sv.TryGetValue<string>(out var name) && name == "timestamp")
                {
                    budget.Spend(16);
                    return TreeNode.NewLeaf(TreeNode.TimestampPlaceholder);
                }
                throw new InvalidValueException("the only server value is {\".sv\":\"timestamp\"}");
            case JsonObject map:
                TreeNode? fromMap = null;
                foreach (var (key, item) in map) AddChild(ref fromMap, map.Count, SharedStrings.Of(key), item, depth, budget);
                return fromMap;
            case JsonArray array:
                TreeNode? fromArray = null;
                for (var i = 0; i < array.Count; i++) AddChild(ref fromArray, array.Count, SharedStrings.Index(i), array[i], depth, budget);
                return fromArray;
            default:
                throw new InvalidValueException("the value is not JSON");
        }
    }

    private static void AddChild(ref TreeNode? map, int count, string key, JsonNode? item, int depth, Budget budget)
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

    /// <summary>The primitive's JSON as the server writes it, shared when the same text is stored elsewhere.</summary>
    private static string JsonText(JsonValue primitive)
    {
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
