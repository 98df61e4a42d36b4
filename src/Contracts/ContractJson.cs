using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace CinderMarrow.Contracts;

/// <summary>
/// How the game and its server write and read every message: camelCase names, numbers only as JSON numbers,
/// times as ISO 8601 UTC with milliseconds. Only the messages of <see cref="ContractJsonContext"/> are known:
/// any other type is refused instead of being looked at by reflection.
/// </summary>
public static class ContractJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = ContractJsonContext.Default.Options;
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The serialisation code of the message <typeparamref name="T"/>.</summary>
    public static JsonTypeInfo<T> Of<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
