using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Tree;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>What a client frame asks for, once its fields have been checked.</summary>
internal abstract record ParsedFrame(long Id)
{
    /// <summary>
    /// Id is 0 when the frame had no usable request number; Frames.Error then leaves "r" out of its
    /// answer.
    /// </summary>
    public sealed record Invalid(long Id, string Code, string Message) : ParsedFrame(Id);
    public sealed record Ping(long Id) : ParsedFrame(Id);
    /// <summary>
    /// ParseAuth fills exactly one of Token and OperatorKey and leaves the other null.
    /// </summary>
    public sealed record Auth(long Id, string? Token, string? OperatorKey) : ParsedFrame(Id);
    /// <summary>
    /// Topic is null for an attach, which concerns the token alone; subscribe and unsubscribe must
    /// name one.
    /// </summary>
    public sealed record PushOp(long Id, string Op, string Token, string? Topic) : ParsedFrame(Id);
    public sealed record Loop(LoopRequest Request) : ParsedFrame(Request.Id);
}

/// <summary>Checks a client frame's fields, paths and values, naming the first thing that is wrong.</summary>
internal sealed class FrameParser(IOptions<RealtimeOptions> options)
{
    private readonly int _maxValueBytes = options.Value.MaxValueBytes;

    /// <param name="frame">The frame's JSON object.</param>
    public ParsedFrame Parse(RealtimeSession session, JsonElement frame)
    {
        if (!frame.TryGetProperty("r", out var rValue) || rValue.ValueKind != JsonValueKind.Number || !rValue.TryGetInt64(out var id) || id <= 0)
            return new ParsedFrame.Invalid(0, Wire.Errors.Malformed, "the frame has no request number \"r\" (a positive integer)");
        if (!frame.TryGetProperty("op", out var opValue) || opValue.ValueKind != JsonValueKind.String || opValue.GetString() is not { } op)
            return new ParsedFrame.Invalid(id, Wire.Errors.Malformed, "the frame has no operation \"op\"");
        try
        {
            return op switch
            {
                Wire.Ops.Ping => new ParsedFrame.Ping(id),
                Wire.Ops.Auth => ParseAuth(id, frame),
                Wire.Ops.Set => Loop(new WriteRequest(session, id, [Write(frame, "path")], null)),
                Wire.Ops.Update => Loop(new WriteRequest(session, id, Update(frame), null)),
                Wire.Ops.Transaction => Loop(new WriteRequest(session, id, [Write(frame, "path")], Text(frame, "expect"))),
                Wire.Ops.Get => Loop(new GetRequest(session, id, Path(frame, out var gp), gp)),
                Wire.Ops.Listen or Wire.Ops.Unlisten => Loop(new ListenRequest(session, id, Path(frame, out var lp), lp, Kind(frame), op == Wire.Ops.Listen)),
                Wire.Ops.OnDisconnectSet => Loop(new OnDisconnectRequest(session, id, Write(frame, "path"), false)),
                Wire.Ops.OnDisconnectCancel => Loop(new OnDisconnectRequest(session, id, new PendingWrite(Path(frame, out var cp), cp, null), true)),
                Wire.Ops.PushAttach or Wire.Ops.PushSubscribe or Wire.Ops.PushUnsubscribe =>
                    new ParsedFrame.PushOp(id, op, Text(frame, "token"), op == Wire.Ops.PushAttach ? null : Text(frame, "topic")),
                _ => new ParsedFrame.Invalid(id, Wire.Errors.Malformed, $"the operation \"{Shorten(op)}\" is unknown"),
            };
        }
        catch (FrameException e)
        {
            return new ParsedFrame.Invalid(id, e.Code, e.Message);
        }
    }

    private static ParsedFrame Loop(LoopRequest request) => new ParsedFrame.Loop(request);

    private static ParsedFrame ParseAuth(long id, JsonElement frame)
    {
        if (frame.TryGetProperty("operatorKey", out var key) && key.ValueKind == JsonValueKind.String && key.GetString() is { } operatorKey)
            return new ParsedFrame.Auth(id, null, operatorKey);
        return new ParsedFrame.Auth(id, Text(frame, "token"), null);
    }

    private PendingWrite Write(JsonElement frame, string pathField)
    {
        var keys = Path(frame, out var path, pathField);
        if (!frame.TryGetProperty("value", out var value))
            throw new FrameException(Wire.Errors.Malformed, "the frame has no \"value\" (use null to remove)");
        return new PendingWrite(keys, path, Value(value, keys.Length));
    }

    private PendingWrite[] Update(JsonElement frame)
    {
        var baseKeys = Path(frame, out _);
        if (!frame.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object || values.GetPropertyCount() == 0)
            throw new FrameException(Wire.Errors.Malformed, "an update needs \"values\": a map of paths to values");
        var writes = new List<PendingWrite>(values.GetPropertyCount());
        foreach (var property in values.EnumerateObject())
        {
            var relative = property.Name;
            var error = TreePath.TrySplit(relative, out var relativeKeys);
            if (error is not null) throw new FrameException(Wire.Errors.InvalidPath, $"update path \"{Shorten(relative)}\": {error}");
            string[] keys = [.. baseKeys, .. relativeKeys];
            if (keys.Length > TreePath.MaxDepth)
                throw new FrameException(Wire.Errors.InvalidPath, $"update path \"{Shorten(relative)}\" is deeper than {TreePath.MaxDepth} keys");
            writes.Add(new PendingWrite(keys, string.Join('/', keys), Value(property.Value, keys.Length)));
        }
        // Ordered key by key, a path is followed at once by the paths below it ("a", "a/b", "a-x"),
        // which ordering the joined text would not give ("a", "a-x", "a/b").
        var sorted = writes.OrderBy(w => w.Keys, KeyOrder.Instance).ToList();
        for (var i = 1; i < sorted.Count; i++)
            if (IsAtOrBelow(sorted[i].Keys, sorted[i - 1].Keys))
                throw new FrameException(Wire.Errors.InvalidPath, $"the update paths \"{sorted[i - 1].Path}\" and \"{sorted[i].Path}\" overlap");
        return [.. writes];
    }

    private TreeNode? Value(JsonElement value, int depth)
    {
        var node = TreeValueParser.Parse(value, depth, _maxValueBytes, out var error);
        if (error is not null) throw new FrameException(error.Contains("larger") ? Wire.Errors.TooLarge : Wire.Errors.InvalidValue, error);
        return node;
    }

    private static string[] Path(JsonElement frame, out string path, string field = "path")
    {
        if (!frame.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { } text)
            throw new FrameException(Wire.Errors.Malformed, $"the frame has no \"{field}\" text");
        var error = TreePath.TrySplit(text, out var keys);
        if (error is not null) throw new FrameException(Wire.Errors.InvalidPath, $"path \"{Shorten(text)}\": {error}");
        // Most paths come without stray slashes; then the text is already the joined keys.
        var joined = keys.Length - 1;
        foreach (var key in keys) joined += key.Length;
        path = text.Length == joined ? text : string.Join('/', keys);
        return keys;
    }

    private static string Kind(JsonElement frame)
    {
        var kind = frame.TryGetProperty("kind", out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } k ? k : Wire.Kinds.Value;
        return kind is Wire.Kinds.Value or Wire.Kinds.ChildChanged ? kind
            : throw new FrameException(Wire.Errors.Malformed, $"the listener kind \"{Shorten(kind)}\" is unknown (value, child_changed)");
    }

    private static string Text(JsonElement frame, string field) =>
        frame.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()!
            : throw new FrameException(Wire.Errors.Malformed, $"the frame has no \"{field}\" text");

    private static bool IsAtOrBelow(string[] keys, string[] root) =>
        keys.Length >= root.Length && keys.AsSpan(0, root.Length).SequenceEqual(root);

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";

    /// <summary>Orders paths key by key, each key by ordinal text.</summary>
    private sealed class KeyOrder : IComparer<string[]>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(string[]? x, string[]? y)
        {
            for (var i = 0; i < Math.Min(x!.Length, y!.Length); i++)
            {
                var c = string.CompareOrdinal(x[i], y[i]);
                if (c != 0) return c;
            }
            return x.Length.CompareTo(y.Length);
        }
    }

    private sealed class FrameException(string code, string message) : Exception(message)
    {
        public string Code { get; } = code;
    }
}
