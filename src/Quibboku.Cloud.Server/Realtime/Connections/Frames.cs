using System.Buffers;
using System.Text.Json;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Builds the frames the server sends (docs/protocol.md). Each is written into a buffer and writer of
/// the calling thread's, reused from frame to frame, so a frame costs only its own bytes.
/// </summary>
internal static class Frames
{
    // A buffer grown past this by one large frame is let go instead of kept for the thread.
    private const int MaxKeptBuffer = 256 << 10;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    public static byte[] Ok(long id)
    {
        var w = Start();
        w.WriteNumber("r", id);
        w.WriteBoolean("ok", true);
        return Finish(w);
    }

    /// <summary>A successful read: the value and its fingerprint.</summary>
    public static byte[] OkValue(long id, ReadOnlySpan<byte> valueJson, string hash)
    {
        var w = Start(valueJson.Length);
        w.WriteNumber("r", id);
        w.WriteBoolean("ok", true);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hash);
        return Finish(w);
    }

    /// <summary>A failed request; <paramref name="id"/> 0 when the request number could not be read.</summary>
    public static byte[] Error(long id, string code, string message)
    {
        Metrics.ServerMetrics.RejectedFrame(code);
        var w = Start();
        if (id != 0) w.WriteNumber("r", id);
        w.WriteBoolean("ok", false);
        w.WriteString("error", code);
        w.WriteString("message", message);
        return Finish(w);
    }

    /// <summary>A request refused because the connection has not signed in yet.</summary>
    public static byte[] NotSignedIn(long id) => Error(id, Wire.Errors.Unauthenticated, "sign in first: send an auth frame with a token");

    /// <summary>A transaction attempt refused because the node changed; carries the current value to retry from.</summary>
    public static byte[] Conflict(long id, ReadOnlySpan<byte> valueJson, string hash)
    {
        var w = Start(valueJson.Length);
        w.WriteNumber("r", id);
        w.WriteBoolean("ok", false);
        w.WriteString("error", Wire.Errors.Conflict);
        w.WriteString("message", "the node changed since the value the transaction started from");
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hash);
        return Finish(w);
    }

    public static byte[] ValueEvent(ReadOnlySpan<char> path, ReadOnlySpan<byte> valueJson, UInt128 hash)
    {
        Span<byte> text = stackalloc byte[ValueHash.TextLength + 2];
        return ValueEvent(path, valueJson, ValueHash.ToUtf8(hash, text));
    }

    private static byte[] ValueEvent(ReadOnlySpan<char> path, ReadOnlySpan<byte> valueJson, ReadOnlySpan<byte> hashUtf8)
    {
        var w = Start(valueJson.Length + path.Length * 3);
        w.WriteString("ev", Wire.Events.Value);
        w.WriteString("path", path);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        w.WriteString("hash", hashUtf8);
        return Finish(w);
    }

    public static byte[] ChildChangedEvent(ReadOnlySpan<char> path, string key, ReadOnlySpan<byte> valueJson)
    {
        var w = Start(valueJson.Length + (path.Length + key.Length) * 3);
        w.WriteString("ev", Wire.Events.ChildChanged);
        w.WriteString("path", path);
        w.WriteString("key", key);
        w.WritePropertyName("value");
        w.WriteRawValue(valueJson, skipInputValidation: true);
        return Finish(w);
    }

    /// <summary>A listener the server ended (access lost, sign-in expired); the client must listen again to resume.</summary>
    public static byte[] CancelledEvent(string path, string kind, string code, string message)
    {
        var w = Start();
        w.WriteString("ev", Wire.Events.Cancelled);
        w.WriteString("path", path);
        w.WriteString("kind", kind);
        w.WriteString("error", code);
        w.WriteString("message", message);
        return Finish(w);
    }

    public static byte[] Hello(TimeSpan heartbeatTimeout)
    {
        var w = Start();
        w.WriteString("ev", Wire.Events.Hello);
        w.WriteNumber("heartbeatMs", (long)heartbeatTimeout.TotalMilliseconds);
        w.WriteNumber("serverTime", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return Finish(w);
    }

    /// <summary>A frame of the fields <paramref name="body"/> writes.</summary>
    public static byte[] Build(Action<Utf8JsonWriter> body)
    {
        var w = Start();
        body(w);
        return Finish(w);
    }

    /// <summary>Starts a frame on this thread's writer, with room for <paramref name="payload"/> more bytes than the usual fields.</summary>
    private static Utf8JsonWriter Start(int payload = 0)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        // Room up front, so a large value is not copied at every doubling.
        buffer.GetSpan(payload + 256);
        var writer = t_writer;
        if (writer is null) t_writer = writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        return writer;
    }

    private static byte[] Finish(Utf8JsonWriter writer)
    {
        writer.WriteEndObject();
        writer.Flush();
        var buffer = t_buffer!;
        var frame = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > MaxKeptBuffer)
        {
            t_buffer = null;
            t_writer = null;
        }
        return frame;
    }
}
