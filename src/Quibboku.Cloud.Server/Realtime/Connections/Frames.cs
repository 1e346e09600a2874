using System.Buffers;
using System.Text.Json;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>Builds the frames the server sends (docs/protocol.md).</summary>
internal static class Frames
{
    public static byte[] Ok(long id) => Build(w => { w.WriteNumber("r", id); w.WriteBoolean("ok", true); });

    /// <summary>A successful read: the value and its fingerprint.</summary>
    public static byte[] OkValue(long id, byte[] valueJson, string hash) => Build(w =>
    {
        w.WriteNumber("r", id);
        w.WriteBoolean("ok", true);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hash);
    });

    /// <summary>A failed request; <paramref name="id"/> 0 when the request number could not be read.</summary>
    public static byte[] Error(long id, string code, string message) => Build(w =>
    {
        Metrics.ServerMetrics.RejectedFrame(code);
        if (id != 0) w.WriteNumber("r", id);
        w.WriteBoolean("ok", false);
        w.WriteString("error", code);
        w.WriteString("message", message);
    });

    /// <summary>A request refused because the connection has not signed in yet.</summary>
    public static byte[] NotSignedIn(long id) => Error(id, Wire.Errors.Unauthenticated, "sign in first: send an auth frame with a token");

    /// <summary>A transaction attempt refused because the node changed; carries the current value to retry from.</summary>
    public static byte[] Conflict(long id, byte[] valueJson, string hash) => Build(w =>
    {
        w.WriteNumber("r", id);
        w.WriteBoolean("ok", false);
        w.WriteString("error", Wire.Errors.Conflict);
        w.WriteString("message", "the node changed since the value the transaction started from");
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hash);
    });

    public static byte[] ValueEvent(string path, byte[] valueJson, string hash) => Build(valueJson.Length + path.Length * 3 + 96, w =>
    {
        w.WriteString("ev", Wire.Events.Value);
        w.WriteString("path", path);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hash);
    });

    public static byte[] ChildChangedEvent(string path, string key, byte[] valueJson) => Build(w =>
    {
        w.WriteString("ev", Wire.Events.ChildChanged);
        w.WriteString("path", path);
        w.WriteString("key", key);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
    });

    /// <summary>A listener the server ended (access lost, sign-in expired); the client must listen again to resume.</summary>
    public static byte[] CancelledEvent(string path, string kind, string code, string message) => Build(w =>
    {
        w.WriteString("ev", Wire.Events.Cancelled);
        w.WriteString("path", path);
        w.WriteString("kind", kind);
        w.WriteString("error", code);
        w.WriteString("message", message);
    });

    public static byte[] Hello(TimeSpan heartbeatTimeout) => Build(w =>
    {
        w.WriteString("ev", Wire.Events.Hello);
        w.WriteNumber("heartbeatMs", (long)heartbeatTimeout.TotalMilliseconds);
        w.WriteNumber("serverTime", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    });

    public static byte[] Build(Action<Utf8JsonWriter> body) => Build(128, body);

    /// <summary>A frame, written into a buffer of <paramref name="capacity"/> bytes to start with (a large frame is not copied as it grows).</summary>
    public static byte[] Build(int capacity, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(capacity);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
