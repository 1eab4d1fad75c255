using System.Collections;

/// <summary>One-line conveniences over <see cref="XCModJSON"/> for the game code.</summary>
public static class XCModJSONExtensions
{
    /// <summary>The JSON text of a hash table, or null when a value cannot be written.</summary>
    public static string? toJson(this Hashtable obj) => XCModJSON.jsonEncode(obj);

    /// <summary>The JSON text of a string map.</summary>
    public static string? toJson(this Dictionary<string, string> obj) => XCModJSON.jsonEncode(obj);

    /// <summary>The decoded list, or null when the text is not a JSON array.</summary>
    public static ArrayList? arrayListFromJson(this string json) => XCModJSON.jsonDecode(json) as ArrayList;

    /// <summary>The decoded hash table, or null when the text is not a JSON object.</summary>
    public static Hashtable? hashtableFromJson(this string json) => XCModJSON.jsonDecode(json) as Hashtable;
}
