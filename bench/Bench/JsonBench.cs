using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bench;

/// <summary>XCModJSON decode and encode of a 5 MB document against System.Text.Json on the same text.</summary>
[Benchmark("json")]
public static class JsonBench
{
    public static void Run()
    {
        var json = BuildDocument(5 * 1024 * 1024);
        Console.WriteLine($"document: {json.Length / 1024.0 / 1024.0:F2} M characters");

        object? tree = null;
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var decode = Measure.MedianMs(() =>
        {
            tree = null;
            tree = XCModJSON.jsonDecode(json);
        });
        Console.WriteLine($"collections during decode runs: gen0 {GC.CollectionCount(0) - gcBefore.Item1}, gen1 {GC.CollectionCount(1) - gcBefore.Item2}, gen2 {GC.CollectionCount(2) - gcBefore.Item3}");
        if (!XCModJSON.lastDecodeSuccessful())
        {
            throw new InvalidOperationException("decode failed at " + XCModJSON.getLastErrorIndex());
        }

        JsonDocument? doc = null;
        var baseDecode = Measure.MedianMs(() =>
        {
            doc?.Dispose();
            doc = JsonDocument.Parse(json);
        });
        Measure.Report("decode", decode, "JsonDocument.Parse", baseDecode);
        var lowLatency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var decodeLow = Measure.MedianMs(() =>
        {
            tree = null;
            tree = XCModJSON.jsonDecode(json);
        });
        System.Runtime.GCSettings.LatencyMode = lowLatency;
        Measure.Report("decode (low-latency GC)", decodeLow, "JsonDocument.Parse", baseDecode);

        string? text = null;
        var encode = Measure.MedianMs(() => text = XCModJSON.jsonEncode(tree));
        var buffer = new MemoryStream(json.Length * 2);
        var baseEncode = Measure.MedianMs(() =>
        {
            buffer.SetLength(0);
            using var writer = new Utf8JsonWriter(buffer);
            doc!.RootElement.WriteTo(writer);
            writer.Flush();
            _ = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        });
        Measure.Report("encode", encode, "Utf8JsonWriter", baseEncode);
        Console.WriteLine($"encoded: {text!.Length / 1024.0 / 1024.0:F2} M characters");
        doc?.Dispose();
    }

    private static string BuildDocument(int targetChars)
    {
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
            size += 205;
            i++;
        }

        return XCModJSON.jsonEncode(new Hashtable { ["version"] = "1.0.24", ["records"] = list })!;
    }
}
