using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace QuorelCode.Game;

/// <summary>Reads configuration tables ({"target": [...]}) into record lists, members mapped by name.</summary>
public static class SerializeTools
{
    // The generated context covers the known tables; records added later still work through reflection.
    private static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConfigJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The records of the table; an empty or malformed text gives an empty list and a logged error.</summary>
    public static List<T> ListFromJson<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            LogHelper.LogError($"configuration of {typeof(T).Name} is empty");
            return new List<T>();
        }

        try
        {
            var info = (JsonTypeInfo<Serialization<T>>)Options.GetTypeInfo(typeof(Serialization<T>));
            var wrapper = JsonSerializer.Deserialize(text, info);
            if (wrapper?.target == null)
            {
                LogHelper.LogError($"configuration of {typeof(T).Name} has no \"target\" list");
                return new List<T>();
            }

            return wrapper.target;
        }
        catch (JsonException e)
        {
            LogHelper.LogError($"configuration of {typeof(T).Name} is malformed: {e.Message}");
            return new List<T>();
        }
    }
}

[JsonSerializable(typeof(Serialization<OnlineRoomConfig>))]
[JsonSerializable(typeof(Serialization<AiConfig>))]
[JsonSerializable(typeof(Serialization<AiScoreConfig>))]
[JsonSerializable(typeof(Serialization<AiDiceConfig>))]
[JsonSerializable(typeof(Serialization<LevelItemConfig>))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext
{
}
