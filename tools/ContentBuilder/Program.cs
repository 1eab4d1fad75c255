using ContentBuilder;

// Command line:
//   build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet]
//         --out D writes D/package and D/server; --package / --server write one tree each.
//         [--sign-key <pem>] [--release <n>] [--app-version <v>] [--server-url <url>]
//         [--game <Assembly-CSharp.dll>] [--channel <name>] [--patch-from <old server tree>[,<older>...]]
//         [--game <Assembly-CSharp.dll>] [--channel <name>] [--android-package <apk>]
//   sample --out <dir>    writes the sample module set into a new or empty folder
//   keygen --out <dir>    makes a release signing key pair (keeps an existing one)
//   publish --program <dir> --package <dir> --tool <dir> [--start-file <name>] [--root <dir>]
//           [--server <dir> --sign-key <pem>] [--app-version <v>]   desktop install root and server files
//   verify --server <dir> --package <dir>   checks the release's signatures, hashes and paths (tools/ReleaseCheck adds a headless start)
static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuilder build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet]");
    Console.Error.WriteLine("         [--sign-key <pem>] [--release <n>] [--app-version <v>] [--server-url <url>] [--game <dll>] [--channel <name>] [--android-package <apk>]");
    Console.Error.WriteLine("         [--patch-from <dir>[,<dir>...]] [--debug-tools]");
    Console.Error.WriteLine("       ContentBuilder sample --out <dir>");
    Console.Error.WriteLine("       ContentBuilder keygen --out <dir>");
    Console.Error.WriteLine("       ContentBuilder publish --program <dir> --package <dir> --tool <dir> [--start-file <name>] [--root <dir>] [--server <dir> --sign-key <pem>] [--app-version <v>]");
    Console.Error.WriteLine("       ContentBuilder verify --server <dir> --package <dir>");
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
    else if (args[i] == "--debug-tools")
    {
        opts["debug-tools"] = "true";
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
            SigningKeyPath = opts.GetValueOrDefault("sign-key"),
            Release = opts.TryGetValue("release", out var release) && long.TryParse(release, out var n) ? n : null,
            AppVersion = opts.GetValueOrDefault("app-version"),
            ServerUrl = opts.GetValueOrDefault("server-url"),
            GameAssembly = opts.GetValueOrDefault("game"),
            Channel = opts.GetValueOrDefault("channel") ?? "Test",
            DebugTools = opts.ContainsKey("debug-tools"),
            PatchFrom = opts.TryGetValue("patch-from", out var from) ? from.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [],
            AndroidPackage = opts.GetValueOrDefault("android-package"),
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

        // The sample is a starting point, not the repository's content: it never writes over a folder.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Console.Error.WriteLine($"error: '{Path.GetFullPath(dir)}' is not empty; the sample is written only into a new or empty folder");
            return 1;
        }

        var files = SampleContent.Write(dir);
        Console.WriteLine($"Wrote {files} files of sample content to {Path.GetFullPath(dir)}");
        return 0;
    case "keygen":
        if (!opts.TryGetValue("out", out var keyDir))
        {
            return Usage();
        }

        Console.WriteLine(ReleaseFiles.KeyGen(keyDir, out var keyPath) ? $"Wrote a new key pair: {Path.GetFullPath(keyPath)}" : $"Kept the key pair at {Path.GetFullPath(keyPath)}");
        return 0;
    case "publish":
        return PublishCommand.Run(opts);
    case "verify":
        return VerifyCommand.Run(opts);
    default:
        return Usage();
}
