using System.Text.Json;

namespace Engine;

/// <summary>A component of a template node: its type name, enabled flag and field values.</summary>
public sealed class TemplateComponent
{
    /// <summary>Type name as written, full or short.</summary>
    public string TypeName { get; set; } = string.Empty;

    /// <summary>Whether the component starts enabled.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Field and property values by member name, in file order.</summary>
    public List<KeyValuePair<string, JsonElement>> Fields { get; } = new();
}
