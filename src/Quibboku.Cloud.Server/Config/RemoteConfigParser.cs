using System.Text.Json;

namespace Quibboku.Cloud.Server.Config;

/// <summary>
/// Reads the operators' file: one JSON object whose members are the parameters. Bools, numbers and
/// texts are served as they are; an object or array is served as its JSON text; null leaves the
/// key out so the game uses its default. Comments and trailing commas are allowed, as people edit it by hand.
/// </summary>
public static class RemoteConfigParser
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The parameters in <paramref name="json"/>; throws <see cref="FormatException"/> naming the fault.</summary>
    public static Dictionary<string, string> Parse(string json, out List<string> warnings)
    {
        warnings = [];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException(
                $"it is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"it must hold one JSON object of parameters, not {document.RootElement.ValueKind}.");
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Length == 0) throw new FormatException("a parameter has an empty name.");
                var value = member.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.True: parameters[member.Name] = "true"; break;
                    case JsonValueKind.False: parameters[member.Name] = "false"; break;
                    case JsonValueKind.String: parameters[member.Name] = value.GetString()!; break;
                    case JsonValueKind.Number: parameters[member.Name] = value.GetRawText(); break;
                    case JsonValueKind.Null: warnings.Add($"\"{member.Name}\" is null and is left out, so the game uses its default."); break;
                    default: parameters[member.Name] = value.GetRawText(); break;
                }
            }
            return parameters;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
