/*
 * Times XCModJSON against System.Text.Json on one generated document and prints the results;
 * nothing here sets a goal or returns a status. Run builds the text, then times decode pairs, a
 * second decode comparison, a repeat under another garbage collector mode, and finally encode
 * pairs. The timed closures leave their last result in the shared locals tree and node, which the
 * encode step then reads, so the decode runs have to come first. Measure.Interleave alternates the
 * two sides and Measure.Pairs prints the spread and per-pair ratio.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Bench;

/// <summary>
/// XCModJSON decode and encode of a 5 MB document against System.Text.Json doing the same work:
/// decoding against JsonNode.Parse with every node visited, so that the whole tree of values is
/// made as ours makes it (JsonDocument.Parse, which builds none, is printed beside it), and encoding that tree against JsonNode's own writer. A and
/// B run in turns, seven pairs after a warm-up pair, min / median / max.
/// </summary>
[Benchmark("json")]
public static class JsonBench
{
    private const int Pairs = 7;

    public static void Run()
    {
        // The text comes from XCModJSON's own encoder, and both sides parse this same string.
        var json = BuildDocument(5 * 1024 * 1024);
        Console.WriteLine($"document: {json.Length / 1024.0 / 1024.0:F2} M characters");

        object? tree = null;
        System.Text.Json.Nodes.JsonNode? node = null;
        // Taken before the warm-up pair, so the collection counts printed later cover eight runs
        // of each side, not seven, and do not tell the two sides apart.
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        double Ours() => Time(() =>
        {
            // Dropping the previous tree first lets the collector reclaim it during the decode,
            // instead of keeping two whole trees alive at once. Node does the same, which keeps
            // the memory load comparable.
            tree = null;
            tree = XCModJSON.jsonDecode(json);
        });
        double Node() => Time(() =>
        {
            node = null;
            node = System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            Walk(node); // JsonNode makes child nodes on first access: visiting each makes the whole tree
        });
        double Document() => Time(() =>
        {
            using var doc = JsonDocument.Parse(json);
        });

        var (decode, byNode) = Measure.Interleave(Pairs, Ours, Node);
        Console.WriteLine($"collections during the decode pairs: gen0 {GC.CollectionCount(0) - gcBefore.Item1}, gen1 {GC.CollectionCount(1) - gcBefore.Item2}, gen2 {GC.CollectionCount(2) - gcBefore.Item3}");
        // Reports on the latest decode only, so it has to be read before anything else decodes.
        if (!XCModJSON.lastDecodeSuccessful())
        {
            throw new InvalidOperationException("decode failed at " + XCModJSON.getLastErrorIndex());
        }

        Measure.Pairs("decode", decode, "JsonNode.Parse, every node made", byNode, "F1", " ms");
        var (decode2, byDocument) = Measure.Interleave(Pairs, Ours, Document, warmup: false);
        Measure.Pairs("decode", decode2, "JsonDocument.Parse (builds no tree)", byDocument, "F1", " ms");

        // The latency mode is process-wide, so the old value is kept and put back before the
        // encode runs.
        var lowLatency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var (decodeLow, byNodeLow) = Measure.Interleave(Pairs, Ours, Node, warmup: false);
        System.Runtime.GCSettings.LatencyMode = lowLatency;
        Measure.Pairs("decode (low-latency GC)", decodeLow, "JsonNode.Parse (low-latency GC)", byNodeLow, "F1", " ms");

        string? text = null;
        string? nodeText = null;
        // Encodes what the last decode runs left behind. Walk has already visited every child of
        // node, so its writer works from a tree that is fully made.
        var (encode, byNodeWriter) = Measure.Interleave(Pairs, () => Time(() => text = XCModJSON.jsonEncode(tree)), () => Time(() => nodeText = node!.ToJsonString()));
        Measure.Pairs("encode", encode, "JsonNode.ToJsonString (the same tree)", byNodeWriter, "F1", " ms");
        Console.WriteLine($"encoded: {text!.Length / 1024.0 / 1024.0:F2} M characters; JsonNode's: {nodeText!.Length / 1024.0 / 1024.0:F2} M");
    }

    /// <summary>
    /// Counts the node itself plus everything below it: {"w":1,"h":2} gives 3, and a JSON null,
    /// which arrives as a null reference, counts as 1. The callers here use only the visiting, not
    /// the count.
    /// </summary>
    private static int Walk(System.Text.Json.Nodes.JsonNode? n)
    {
        switch (n)
        {
            case System.Text.Json.Nodes.JsonObject o:
                var count = 1;
                foreach (var kv in o)
                {
                    count += Walk(kv.Value);
                }

                return count;
            case System.Text.Json.Nodes.JsonArray a:
                var items = 1;
                foreach (var item in a)
                {
                    items += Walk(item);
                }

                return items;
            default:
                return 1;
        }
    }

    private static double Time(Action action)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string BuildDocument(int targetChars)
    {
        // The fixed seed repeats the same random values from run to run.
        var rng = new Random(7);
        var list = new ArrayList();
        var size = 0;
        var i = 0;
        while (size < targetChars)
        {
            var record = new Hashtable
            {
                ["id"] = (double)i,
                ["name"] = "lesson-" + i.ToString(CultureInfo.InvariantCulture),
                ["title"] = i % 3 == 0 ? "识字第" + i + "课" : "Reading practice \"" + i + "\"",
                ["score"] = Math.Round(rng.NextDouble() * 100, 3),
                ["done"] = i % 2 == 0,
                ["parent"] = null,
                ["tags"] = new ArrayList { "a", "bb", "ccc", (double)rng.Next(1000) },
                ["meta"] = new Hashtable { ["w"] = (double)rng.Next(2048), ["h"] = (double)rng.Next(2048), ["path"] = "shizi/ui/icon_" + i + ".png" },
            };
            list.Add(record);
            // A flat estimate of a record's length rather than a measurement. For 5,242,880
            // characters the loop stops after 25,576 records, and the real length is what Run
            // prints.
            size += 205;
            i++;
        }

        return XCModJSON.jsonEncode(new Hashtable { ["version"] = "1.0.24", ["records"] = list })!;
    }
}
