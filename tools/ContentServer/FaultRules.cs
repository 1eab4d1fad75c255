using System.Text.Json;

namespace ContentServer;

/// <summary>
/// Per-path misbehaviour for tests: each rule fires for a number of requests to one path, then
/// it is spent. Rules for the same path fire in the order they were added. Safe from any thread.
/// </summary>
public sealed class FaultRules
{
    private const int MaxJsonChars = 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Rule>> _rules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _fired = new(StringComparer.Ordinal);

    /// <summary>Pause between pieces of a <see cref="FaultKind.SlowBody"/> answer.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Size of each piece of a <see cref="FaultKind.SlowBody"/> answer.</summary>
    public int SlowChunkBytes { get; set; } = 4096;

    /// <summary>Adds a rule that fires for the next <paramref name="count"/> requests of a path relative to the root.</summary>
    public void Add(string path, FaultKind kind, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind));
        }

        var key = Normalize(path);
        lock (_gate)
        {
            if (!_rules.TryGetValue(key, out var list))
            {
                _rules[key] = list = new List<Rule>();
            }

            list.Add(new Rule(kind, count));
        }
    }

    /// <summary>Removes every rule and forgets how often rules fired.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            _fired.Clear();
        }
    }

    /// <summary>How many times rules for a path have fired so far.</summary>
    public int Fired(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            return _fired.GetValueOrDefault(Normalize(path));
        }
    }

    /// <summary>
    /// Adds rules from JSON text: an array of objects with "path", "kind" (a fault name) and an
    /// optional "count" (default 1). Throws <see cref="FormatException"/> on anything else.
    /// </summary>
    public void AddFromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxJsonChars)
        {
            throw new FormatException("fault rules: text longer than " + MaxJsonChars + " characters");
        }

        var parsed = new List<(string Path, FaultKind Kind, int Count)>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("fault rules: expected a JSON array");
            }

            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException("fault rules: each entry needs a \"path\" and a \"kind\" text");
                }

                if (!Enum.TryParse<FaultKind>(k.GetString(), ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                {
                    throw new FormatException("fault rules: unknown kind \"" + k.GetString() + "\"");
                }

                var count = 1;
                if (item.TryGetProperty("count", out var c) && (!c.TryGetInt32(out count) || count <= 0))
                {
                    throw new FormatException("fault rules: \"count\" must be a positive whole number");
                }

                parsed.Add((p.GetString()!, kind, count));
            }
        }
        catch (JsonException ex)
        {
            throw new FormatException("fault rules: " + ex.Message, ex);
        }

        foreach (var (path, kind, count) in parsed)
        {
            Add(path, kind, count);
        }
    }

    /// <summary>Takes the next live rule of a path, or null; a rule needing a file is kept while the file is missing.</summary>
    internal FaultKind? Take(string path, bool fileExists)
    {
        lock (_gate)
        {
            if (!_rules.TryGetValue(path, out var list))
            {
                return null;
            }

            for (var i = 0; i < list.Count; i++)
            {
                var rule = list[i];
                if (!fileExists && NeedsFile(rule.Kind))
                {
                    continue;
                }

                rule.Left--;
                if (rule.Left <= 0)
                {
                    list.RemoveAt(i);
                }

                _fired[path] = _fired.GetValueOrDefault(path) + 1;
                return rule.Kind;
            }

            return null;
        }
    }

    internal static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    private static bool NeedsFile(FaultKind kind) => kind is FaultKind.Truncate or FaultKind.SlowBody
        or FaultKind.FlipByte or FaultKind.IgnoreRange or FaultKind.WrongContentRange or FaultKind.LyingContentLength;

    private sealed class Rule(FaultKind kind, int left)
    {
        public FaultKind Kind { get; } = kind;

        public int Left { get; set; } = left;
    }
}
