using System.Reflection;

namespace Bench;

/// <summary>
/// Runs benchmarks: every class with a [Benchmark] name and a public static Run() or Run(string[]).
/// `dotnet run -c Release --project bench/Bench -- [name ...] [--option value ...]` runs the named ones, or all.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.Attr != null)
            .OrderBy(x => x.Attr!.Name, StringComparer.Ordinal)
            .ToList();
        // Names first, then options ("--frames 300") handed to every chosen benchmark.
        var firstOption = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        var names = firstOption < 0 ? args : args[..firstOption];
        var options = firstOption < 0 ? Array.Empty<string>() : args[firstOption..];
        var chosen = names.Length == 0 ? all : all.Where(x => names.Contains(x.Attr!.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("Unknown benchmark. Known: " + string.Join(", ", all.Select(x => x.Attr!.Name)));
            return 2;
        }

        var status = 0;
        foreach (var (type, attr) in chosen)
        {
            Console.WriteLine($"== {attr!.Name}");
            var plain = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            var withArgs = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
            var result = plain != null ? plain.Invoke(null, null) : withArgs?.Invoke(null, new object[] { options });
            if (plain == null && withArgs == null)
            {
                throw new InvalidOperationException($"{type.Name} has no public static Run() or Run(string[])");
            }

            if (result is int code && code != 0)
            {
                status = code;
            }
        }

        return status;
    }
}
