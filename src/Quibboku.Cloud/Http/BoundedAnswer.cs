namespace Quibboku.Cloud.Http;

/// <summary>
/// Reads an HTTP answer whole into memory only up to a size, so a broken or hostile server cannot
/// make the game hold an answer of any size: a larger body is refused while it is still arriving.
/// </summary>
public static class BoundedAnswer
{
    /// <summary>The default cap on one answer's body: 4 MiB, far above anything the services send.</summary>
    public const long DefaultMaxBytes = 4 << 20;

    /// <summary>Sends <paramref name="request"/> and returns the answer with its body read, at most <paramref name="maxBytes"/>; the answer is the caller's to dispose.</summary>
    /// <exception cref="AnswerTooLargeException">The body is larger than <paramref name="maxBytes"/>.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpRequestMessage request, long maxBytes, CancellationToken cancel = default)
    {
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        try
        {
            await BufferAsync(response, maxBytes, cancel).ConfigureAwait(false);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static async Task BufferAsync(HttpResponseMessage response, long maxBytes, CancellationToken cancel)
    {
        var received = response.Content;
        if (received.Headers.ContentLength is { } declared && declared > maxBytes)
            throw new AnswerTooLargeException(response.RequestMessage?.RequestUri, maxBytes);
        var body = new MemoryStream();
        await using (var stream = await received.ReadAsStreamAsync(cancel).ConfigureAwait(false))
        {
            var chunk = new byte[16 << 10];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes) throw new AnswerTooLargeException(response.RequestMessage?.RequestUri, maxBytes);
                body.Write(chunk, 0, read);
            }
        }
        var buffered = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
        foreach (var (name, values) in received.Headers) buffered.Headers.TryAddWithoutValidation(name, values);
        buffered.Headers.ContentLength = body.Length;
        response.Content = buffered;
        received.Dispose();
    }
}

/// <summary>A server's answer was larger than the client accepts.</summary>
public sealed class AnswerTooLargeException(Uri? uri, long maxBytes)
    : HttpRequestException($"The answer from {uri?.GetLeftPart(UriPartial.Path) ?? "the server"} is larger than the {maxBytes:N0} bytes accepted; it was dropped.")
{
    public long MaxBytes { get; } = maxBytes;
}
