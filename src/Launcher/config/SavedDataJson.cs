using System.Text.Json.Serialization;

/// <summary>
/// The JSON code for the saved records, made when the launcher is compiled: a trimmed build
/// (the phones trim) keeps working because nothing is looked up by reflection at run time.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(ProjectSaveData))]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class SavedDataJson : JsonSerializerContext
{
}
