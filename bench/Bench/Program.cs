// Runs a named benchmark or all of them: dotnet run -c Release --project bench/Bench -- [name]
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["json"] = JsonBench.Run,
    ["query"] = HttpGetInfoBench.Run,
    ["version"] = VersionCompareBench.Run,
};

var chosen = args.Length == 0 || args[0] == "all" ? benches.Keys.ToList() : args.ToList();
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine("unknown benchmark '" + name + "'; known: all, " + string.Join(", ", benches.Keys));
        return 1;
    }

    Console.WriteLine("== " + name);
    run();
}

return 0;
