using System.Text.Json;
using System.Text.Json.Serialization;

namespace CinderMarrow.Contracts;

/// <summary>
/// How the game and its server write and read every message: camelCase names, numbers only as JSON numbers,
/// times as ISO 8601 UTC with milliseconds.
/// </summary>
public static class ContractJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new UtcTimeConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
