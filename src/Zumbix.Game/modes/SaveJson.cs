using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbix.Game.Modes;

/// <summary>
/// The JSON form of stored files: keys are the field names as written, enumerations are numbers,
/// absent lists and texts are null, maps keyed by integers use decimal keys and maps keyed by an
/// enumeration use its names. A missing key leaves the field's initial value; a null leaves it absent.
/// </summary>
public static class SaveJson
{
    /// <summary>The serializer options every stored file uses.</summary>
    public static readonly JsonSerializerOptions options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
            // Stored records nest three or four levels; a deeper file is hostile.
            MaxDepth = 32,
            WriteIndented = false,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The record as JSON text.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, options);

    /// <summary>Parses a record; false with the reason when the text is absent, not JSON, of the wrong shape, or null.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, [NotNullWhen(false)] out string? error) where T : class
    {
        value = null;
        if (json == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            error = e.Message;
            return false;
        }
        if (value == null)
        {
            error = "the file holds null";
            return false;
        }
        error = null;
        return true;
    }
}
