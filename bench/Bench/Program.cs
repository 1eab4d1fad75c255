namespace Bench;

/// <summary>Runs one benchmark by name: dotnet run -c Release --project bench/Bench -- &lt;name&gt;.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ui-frame"] = ("frame time of 2,000 controls (500 labels) in the window, drawing on vs off; glyph cache hit rate", UiFrameBench.Run),
        ["gallery"] = ("opens the control gallery in a window; --frames N measures N frames, --shot PATH saves a screenshot", GalleryBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var b))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Bench -- <name> [options]");
            foreach (var (name, (about, _)) in Benchmarks)
            {
                Console.WriteLine($"  {name,-10} {about}");
            }

            return args.Length == 0 ? 0 : 2;
        }

        return b.Run(args[1..]);
    }
}
