using System.Text.Json;

namespace Engine;

/// <summary>
/// A module's bundle manifest: the module's bundles (by file name), each one's content hash,
/// variant and direct dependencies. Queries for names it does not list answer empty, so the
/// manifests of several modules can be asked one after another.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    private const string FormatName = "bundle-manifest";
    private const int FormatVersion = 1;

    private readonly List<BundleManifestEntry> _entries;
    private readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _closures = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>A manifest of the given bundles (throws on a repeated or empty name).</summary>
    public BundleManifest(IEnumerable<BundleManifestEntry> entries)
    {
        _entries = entries.ToList();
        foreach (var e in _entries)
        {
            if (string.IsNullOrEmpty(e.Name) || !_byName.TryAdd(e.Name, e))
            {
                throw new ArgumentException($"Bundle manifest: bundle name '{e.Name}' is empty or repeated");
            }
        }

        Name = BundleWriter.ManifestEntryName;
    }

    /// <summary>Number of bundles listed.</summary>
    public int Count => _entries.Count;

    /// <summary>The listed bundles in manifest order.</summary>
    public IReadOnlyList<BundleManifestEntry> Entries => _entries;

    /// <summary>True when the manifest lists a bundle of this file name.</summary>
    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>Every bundle file name, in manifest order (a new array each call).</summary>
    public string[] GetAllBundleNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The bundles that have a variant, in manifest order (a new array each call).</summary>
    public string[] GetAllBundlesWithVariant() => _entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();

    /// <summary>The bundle's own dependencies (empty for a name not listed).</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.Dependencies.ToArray() : [];

    /// <summary>
    /// Direct and indirect dependencies, each once, nearest first; the bundle itself is never
    /// among them, so a dependency cycle ends (and is reported once) instead of looping.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!_byName.ContainsKey(bundleName))
        {
            return [];
        }

        lock (_gate)
        {
            if (!_closures.TryGetValue(bundleName, out var closure))
            {
                closure = Close(bundleName);
                _closures[bundleName] = closure;
            }

            return (string[])closure.Clone();
        }
    }

    /// <summary>The bundle's content hash (lower-case hex SHA-256 of its file), "" for a name not listed.</summary>
    public string GetBundleHash(string bundleName) => _byName.TryGetValue(bundleName, out var e) ? e.Hash : string.Empty;

    /// <summary>The manifest as UTF-8 JSON, deterministic for the same entries.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("bundles");
            foreach (var e in _entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash);
                if (e.Variant.Length > 0)
                {
                    w.WriteString("variant", e.Variant);
                }

                w.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies)
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    /// <summary>Reads a manifest from its JSON bytes; null with an engine-log error when malformed.</summary>
    public static BundleManifest? Parse(ReadOnlySpan<byte> utf8, string context)
    {
        var error = TryParse(utf8, out var manifest);
        if (error != null)
        {
            EngineLog.Error($"Bundle manifest '{context}': {error}");
        }

        return manifest;
    }

    internal static string? TryParse(ReadOnlySpan<byte> utf8, out BundleManifest? manifest)
    {
        manifest = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String
                || f.GetString() != FormatName)
            {
                return "not a bundle manifest";
            }

            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != FormatVersion)
            {
                return $"unsupported manifest version (this engine reads {FormatVersion})";
            }

            if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                return "no bundle list";
            }

            var list = new List<BundleManifestEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in bundles.EnumerateArray())
            {
                var name = Str(b, "name");
                if (string.IsNullOrEmpty(name) || name.Contains('/') || !names.Add(name))
                {
                    return $"bundle name '{name}' is empty, has a '/', or is repeated";
                }

                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                {
                    foreach (var x in d.EnumerateArray())
                    {
                        var dep = x.ValueKind == JsonValueKind.String ? x.GetString() : null;
                        if (string.IsNullOrEmpty(dep))
                        {
                            return $"bundle '{name}' has an empty or non-text dependency";
                        }

                        if (dep != name && !deps.Contains(dep, StringComparer.Ordinal))
                        {
                            deps.Add(dep);
                        }
                    }
                }

                list.Add(new BundleManifestEntry(name, Str(b, "hash") ?? string.Empty, Str(b, "variant") ?? string.Empty, deps));
            }

            manifest = new BundleManifest(list);
            return null;
        }
        catch (JsonException ex)
        {
            return "malformed JSON: " + ex.Message;
        }
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private string[] Close(string start)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var queue = new Queue<string>();
        queue.Enqueue(start);
        var cycle = false;
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            if (!_byName.TryGetValue(current, out var e))
            {
                continue; // listed by another module, or missing: its loader reports that
            }

            foreach (var d in e.Dependencies)
            {
                if (d == start)
                {
                    cycle = true;
                }

                if (seen.Add(d))
                {
                    result.Add(d);
                    queue.Enqueue(d);
                }
            }
        }

        if (cycle)
        {
            EngineLog.Error($"Bundle manifest: '{start}' depends on itself through a cycle; it is loaded with the other bundles of the cycle");
        }

        return result.ToArray();
    }
}
