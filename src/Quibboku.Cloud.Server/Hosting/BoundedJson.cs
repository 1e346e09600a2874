/*
 * Reads a JSON body under a size limit and returns either the value or a ready error answer, so a
 * handler returns the error when there is one and otherwise uses the value.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Quibboku.Cloud.Http;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>Reads a JSON request body no larger than an endpoint's own limit.</summary>
public static class BoundedJson
{
    /// <summary>The body as <typeparamref name="T"/>, or the error answer that explains why it could not be read.</summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpRequest request, long maxBytes, CancellationToken cancel)
        where T : class
    {
        var tooLarge = ErrorAnswers.Error(StatusCodes.Status413PayloadTooLarge, "too_large",
            $"The request body is larger than the {maxBytes} bytes this endpoint accepts.");
        // A chunked request has no ContentLength; the comparison is then false and the limit set
        // below applies while reading.
        if (request.ContentLength > maxBytes) return (null, tooLarge);
        // The feature turns read-only once reading has begun, so the limit must be set before the
        // body is touched. Exceeding it throws the 413 exception caught at the end.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        if (!request.HasJsonContentType())
            return (null, ErrorAnswers.Error(StatusCodes.Status415UnsupportedMediaType, "not_json", "The request body must be application/json."));
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(request.Body, CloudJson.Options, cancel);
            // Null comes from the JSON literal null; a body of zero bytes throws JsonException
            // instead.
            return value is null ? (null, ErrorAnswers.BadRequest("invalid_json", "The request body is empty.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, ErrorAnswers.BadRequest("invalid_json", $"The request body is not valid JSON of the expected shape: {e.Message}"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLarge);
        }
    }
}
