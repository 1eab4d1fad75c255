using ContentBuilder;

// Command line:
//   build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet]
//         [--game <Assembly-CSharp.dll>] [--app-version <v>] [--channel <name>]
//         --out D writes D/package and D/server; --package / --server write one tree each.
//   sample --out <dir>    (re)writes the sample module set
static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuilder build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet] [--game <dll>] [--app-version <v>] [--channel <name>]");
    Console.Error.WriteLine("       ContentBuilder sample --out <dir>");
    return 2;
}

if (args.Length == 0)
{
    return Usage();
}

var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var quiet = false;
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--quiet")
    {
        quiet = true;
    }
    else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
    {
        opts[args[i][2..]] = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"unexpected argument '{args[i]}'");
        return Usage();
    }
}

switch (args[0])
{
    case "build":
        if (!opts.TryGetValue("content", out var content) || !opts.TryGetValue("version", out var version))
        {
            return Usage();
        }

        opts.TryGetValue("out", out var output);
        var package = opts.GetValueOrDefault("package") ?? (output == null ? null : Path.Combine(output, "package"));
        var server = opts.GetValueOrDefault("server") ?? (output == null ? null : Path.Combine(output, "server"));
        if (package == null && server == null)
        {
            Console.Error.WriteLine("give --out, --package or --server");
            return Usage();
        }

        Engine.EngineLog.WriteToConsole = false;
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = version,
            PackageOut = package,
            ServerOut = server,
            GameAssembly = opts.GetValueOrDefault("game"),
            AppVersion = opts.GetValueOrDefault("app-version"),
            Channel = opts.GetValueOrDefault("channel"),
            Log = line =>
            {
                if (!quiet || !line.StartsWith('['))
                {
                    Console.WriteLine(line);
                }
            },
        });
        return result.Success ? 0 : 1;
    case "sample":
        if (!opts.TryGetValue("out", out var dir))
        {
            return Usage();
        }

        var files = SampleContent.Write(dir);
        Console.WriteLine($"Wrote {files} files of sample content to {Path.GetFullPath(dir)}");
        return 0;
    default:
        return Usage();
}
