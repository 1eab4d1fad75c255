using System.Web;

namespace Bench;

/// <summary>Query-string parsing throughput against the framework's parser on the same strings.</summary>
[Benchmark("query")]
public static class HttpGetInfoBench
{
    public static void Run()
    {
        var queries = Enumerable.Range(0, 20_000)
            .Select(i => $"uid={i}&token=abc{i * 7}&channel=Test&ver=1.0.{i % 50}&uid=dup&flag&lang=zh")
            .ToArray();
        var ours = Measure.MedianMs(() =>
        {
            foreach (var q in queries)
            {
                _ = DataUtils.HttpGetInfo(q);
            }
        });
        var baseline = Measure.MedianMs(() =>
        {
            foreach (var q in queries)
            {
                _ = HttpUtility.ParseQueryString(q);
            }
        });
        Measure.Report("HttpGetInfo x20000", ours, "HttpUtility.ParseQueryString", baseline);
        Console.WriteLine($"throughput: {queries.Length / ours * 1000:F0} queries/s");
    }
}
