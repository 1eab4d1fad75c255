using ContentBuilder;

// Command line:
//   build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet]
//         --out D writes D/package and D/server; --package / --server write one tree each.
//         [--release <n>] [--app-version <v>] [--server-url <url>]
//         [--game <Assembly-CSharp.dll>] [--channel <name>] [--patch-from <old server tree>[,<older>...]] [--android-package <apk>]
//         [--keys <dir>] [--root-threshold <n>]   publishes the release as TUF metadata
//   sample --out <dir>    writes the sample module set into a new or empty folder
//   keygen --out <dir> [--role root|targets|snapshot|timestamp|app]
//         makes a role's key (another root key each time); without --role every missing key
//   timestamp --server <dir> --keys <dir> [--days <d>]   re-signs only timestamp.json
//   rotate-root --server <dir> --keys <dir> [--threshold <n>] [--retire root-1,...]   writes N.root.json
//   publish --program <dir> --package <dir> --tool <dir> [--start-file <name>] [--root <dir>]
//           [--server <dir> --keys <dir>] [--app-version <v>]   desktop install root and server files
//   verify --server <dir> --package <dir>   reports every TUF role and checks the release's targets, hashes and paths (tools/ReleaseCheck adds a headless start)
static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuilder build --content <dir> --version <v> [--out <dir>] [--package <dir>] [--server <dir>] [--quiet]");
    Console.Error.WriteLine("         [--release <n>] [--app-version <v>] [--server-url <url>] [--game <dll>] [--channel <name>] [--android-package <apk>]");
    Console.Error.WriteLine("         [--patch-from <dir>[,<dir>...]] [--debug-tools] [--keys <dir>] [--root-threshold <n>]");
    Console.Error.WriteLine("       ContentBuilder sample --out <dir>");
    Console.Error.WriteLine("       ContentBuilder keygen --out <dir> [--role root|targets|snapshot|timestamp|app]");
    Console.Error.WriteLine("       ContentBuilder timestamp --server <dir> --keys <dir> [--days <d>]");
    Console.Error.WriteLine("       ContentBuilder rotate-root --server <dir> --keys <dir> [--threshold <n>] [--retire root-1,...]");
    Console.Error.WriteLine("       ContentBuilder publish --program <dir> --package <dir> --tool <dir> [--start-file <name>] [--root <dir>] [--server <dir> --keys <dir>] [--app-version <v>]");
    Console.Error.WriteLine("       ContentBuilder verify --server <dir> --package <dir>");
    return 2;
}

if (args.Length == 0)
{
    return Usage();
}

// Each command's options, so that a misspelt or retired one (an old --sign-key once built an
// unsigned release without a word) stops the run instead of being dropped.
var known = new Dictionary<string, string[]>(StringComparer.Ordinal)
{
    ["build"] = ["content", "version", "out", "package", "server", "quiet", "release", "app-version", "server-url", "game", "channel", "patch-from", "android-package", "debug-tools", "keys", "root-threshold"],
    ["sample"] = ["out"],
    ["keygen"] = ["out", "role"],
    ["timestamp"] = ["server", "keys", "days"],
    ["rotate-root"] = ["server", "keys", "threshold", "retire"],
    ["publish"] = ["program", "package", "tool", "start-file", "root", "server", "keys", "app-version"],
    ["verify"] = ["server", "package"],
};
if (!known.TryGetValue(args[0], out var allowed))
{
    Console.Error.WriteLine($"error: unknown command '{args[0]}'");
    return Usage();
}

var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var quiet = false;
for (var i = 1; i < args.Length; i++)
{
    if (args[i].StartsWith("--", StringComparison.Ordinal) && !allowed.Contains(args[i][2..], StringComparer.Ordinal))
    {
        Console.Error.WriteLine($"error: unknown option '{args[i]}' for '{args[0]}' (known: {string.Join(", ", allowed.Select(a => "--" + a))})");
        return Usage();
    }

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
            Release = opts.TryGetValue("release", out var release) && long.TryParse(release, out var n) ? n : null,
            AppVersion = opts.GetValueOrDefault("app-version"),
            ServerUrl = opts.GetValueOrDefault("server-url"),
            GameAssembly = opts.GetValueOrDefault("game"),
            Channel = opts.GetValueOrDefault("channel") ?? "Test",
            KeysFolder = opts.GetValueOrDefault("keys"),
            RootThreshold = opts.TryGetValue("root-threshold", out var rt) && int.TryParse(rt, out var rtn) ? rtn : 1,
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

        return RepositoryCommands.KeyGen(keyDir, opts.GetValueOrDefault("role"));
    case "timestamp":
        return RepositoryCommands.Timestamp(opts);
    case "rotate-root":
        return RepositoryCommands.RotateRoot(opts);
    case "publish":
        return PublishCommand.Run(opts);
    case "verify":
        return VerifyCommand.Run(opts);
    default:
        return Usage();
}
