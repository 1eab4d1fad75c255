using Bench;

// Benchmarks: dotnet run -c Release --project bench/Bench -- <name> [options]
// Each prints its figures as a ratio against a baseline measured in the same run.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["builder"] = BuilderBench.Run,
    ["bundles"] = BundleLoadBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine("usage: Bench <" + string.Join("|", benches.Keys) + "> [options]");
    return 2;
}

return bench(args[1..]);
