/*
 * Turns the parsed command-line options into a DesktopPublishOptions, hands it to DesktopPublish
 * with the console as its log, and maps the returned error list to an exit code.
 */
namespace ContentBuilder;

/// <summary>The "publish" command: the desktop install root and the server's desktop files.</summary>
public static class PublishCommand
{
    /// <summary>Runs the command with its options; 0 on success, 1 on a problem, 2 on bad usage.</summary>
    public static int Run(IReadOnlyDictionary<string, string> opts)
    {
        // One destination is enough: --root alone or --server alone passes. The other optional
        // values, --keys included, are not checked here and reach DesktopPublish as null when
        // absent.
        if (!opts.TryGetValue("program", out var program) || !opts.TryGetValue("package", out var package) || !opts.TryGetValue("tool", out var tool)
            || (!opts.ContainsKey("root") && !opts.ContainsKey("server")))
        {
            Console.Error.WriteLine("publish needs --program, --package, --tool and --root or --server (with --keys)");
            return 2;
        }

        var errors = DesktopPublish.Run(
            new DesktopPublishOptions
            {
                ProgramFolder = program,
                PackageFolder = package,
                ToolFolder = tool,
                StartFile = opts.GetValueOrDefault("start-file"),
                InstallRoot = opts.GetValueOrDefault("root"),
                ServerRoot = opts.GetValueOrDefault("server"),
                KeysFolder = opts.GetValueOrDefault("keys"),
                AppVersion = opts.GetValueOrDefault("app-version"),
            },
            Console.WriteLine);
        // Errors go to standard error and log lines to standard output, so a script can separate
        // them; a single error makes the exit code 1.
        foreach (var error in errors)
        {
            Console.Error.WriteLine("publish: " + error);
        }

        return errors.Count == 0 ? 0 : 1;
    }
}
