using System.Text.Json;
using System.Text.Json.Serialization;

namespace NeonFare.Platform;

/// <summary>A document that could not be read into a record.</summary>
public sealed class JsonReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Fills a record tree from a JSON document by public field name. Missing keys keep their zero value; unknown keys are ignored.</summary>
public static class JsonReader
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static T Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new JsonReadException("The document is empty");
        try
        {
            return JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonReadException("The document is null");
        }
        catch (JsonException e)
        {
            throw new JsonReadException(e.Message, e);
        }
    }
}
