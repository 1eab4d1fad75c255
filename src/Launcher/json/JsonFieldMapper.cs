using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

/// <summary>
/// Maps records with public fields to compact JSON and back: members by their exact field
/// names, in declaration order, no white space; a member absent from the text keeps its default.
/// </summary>
public static class JsonFieldMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    /// <summary>The compact JSON text of a record.</summary>
    public static string ToJson<T>(T value) =>
        Generated<T>() is { } info ? JsonSerializer.Serialize(value, info) : JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a record from JSON text; false with a reason when the text is not a JSON object of
    /// the record's shape (damaged, truncated, wrong member types, the literal null).
    /// </summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
        where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            value = Generated<T>() is { } info ? JsonSerializer.Deserialize(json, info) : JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (NotSupportedException ex)
        {
            error = ex.Message;
            return false;
        }

        if (value == null)
        {
            error = "not a JSON object";
            return false;
        }

        error = string.Empty;
        return true;
    }

    // The launcher's own records have compiled JSON code (trim-safe); other types fall back to reflection.
    private static JsonTypeInfo<T>? Generated<T>() => SavedDataJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>;
}
