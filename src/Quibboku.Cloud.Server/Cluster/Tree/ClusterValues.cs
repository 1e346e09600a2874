using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Cluster.Tree;

/// <summary>Tree values as JSON between the nodes and the writer; an unresolved timestamp stays a placeholder.</summary>
internal static class ClusterValues
{
    public static string? ToJson(TreeNode? node)
    {
        if (node is null) return null;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer)) Write(node, writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The node that <paramref name="json"/> (as <see cref="ToJson"/> wrote it) stands for.</summary>
    public static TreeNode? Parse(string? json, int depth)
    {
        if (json is null) return null;
        var node = TreeValueParser.Parse(JsonNode.Parse(json), depth, int.MaxValue, out var error);
        return error is null ? node : throw new InvalidDataException($"a stored value could not be read: {error}");
    }

    public static string[] Keys(string path) => path.Length == 0 ? [] : path.Split('/');

    private static void Write(TreeNode node, Utf8JsonWriter writer)
    {
        if (node.Children is null)
        {
            if (ReferenceEquals(node.Leaf, TreeNode.TimestampPlaceholder))
            {
                writer.WriteStartObject();
                writer.WriteString(".sv", "timestamp");
                writer.WriteEndObject();
            }
            else writer.WriteRawValue(node.Leaf!, skipInputValidation: true);
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            Write(child, writer);
        }
        writer.WriteEndObject();
    }
}
