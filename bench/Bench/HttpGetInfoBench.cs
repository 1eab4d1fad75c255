using System.Collections;
using System.Web;

namespace Bench;

/// <summary>
/// Query-string parsing throughput, each side against its baseline in turns (15 pairs). Two baselines on the same strings: a plain split into a table,
/// the same work HttpGetInfo does (it does not percent-decode), and the framework's parser, which
/// also decodes every name and value, so that ratio flatters HttpGetInfo and is printed only beside it.
/// </summary>
[Benchmark("query")]
public static class HttpGetInfoBench
{
    public static void Run()
    {
        var queries = Enumerable.Range(0, 20_000)
            .Select(i => $"uid={i}&token=abc{i * 7}&channel=Test&ver=1.0.{i % 50}&uid=dup&flag&lang=zh")
            .ToArray();
        double Ours() => Measure.TimeMs(() =>
        {
            foreach (var q in queries)
            {
                _ = DataUtils.HttpGetInfo(q);
            }
        });
        var (ours, split) = Measure.Interleave(15, Ours, () => Measure.TimeMs(() =>
        {
            foreach (var q in queries)
            {
                _ = PlainSplit(q);
            }
        }));
        var (ours2, decoding) = Measure.Interleave(15, Ours, () => Measure.TimeMs(() =>
        {
            foreach (var q in queries)
            {
                _ = HttpUtility.ParseQueryString(q);
            }
        }), warmup: false);
        Measure.Pairs("HttpGetInfo x20000", ours, "plain split, same work", split, "F2", " ms");
        Measure.Pairs("HttpGetInfo x20000", ours2, "ParseQueryString (also decodes)", decoding, "F2", " ms");
        Console.WriteLine($"throughput (median): {queries.Length / Measure.Spread(ours).Median * 1000:F0} queries/s; goal: throughput only (no ratio set); the fair ratio is the first");
    }

    // Pairs split at '&' and '=', first value of a name kept, nothing decoded: what HttpGetInfo promises.
    private static Hashtable PlainSplit(string query)
    {
        var table = new Hashtable();
        var rest = query.AsSpan();
        while (!rest.IsEmpty)
        {
            var amp = rest.IndexOf('&');
            var pair = amp < 0 ? rest : rest[..amp];
            rest = amp < 0 ? default : rest[(amp + 1)..];
            var eq = pair.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            var name = pair[..eq].ToString();
            if (!table.ContainsKey(name))
            {
                var value = pair[(eq + 1)..];
                var second = value.IndexOf('=');
                table.Add(name, (second < 0 ? value : value[..second]).ToString());
            }
        }

        return table;
    }
}
