using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibboku.Cloud.Http;

/// <summary>The JSON settings every HTTP service body is written and read with: camelCase names, nulls left out.</summary>
public static class CloudJson
{
    /// <summary>Shared serializer options.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
