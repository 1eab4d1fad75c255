namespace ContentBuilder;

/// <summary>
/// The "verify" command: checks a release's files (signatures, hashes, paths) and prints every
/// check. The whole release check, with a headless start against the tree, is tools/ReleaseCheck.
/// </summary>
public static class VerifyCommand
{
    /// <summary>Runs the command; 0 for good files, 1 for broken ones (with the reasons), 2 on bad usage.</summary>
    public static int Run(IReadOnlyDictionary<string, string> opts)
    {
        if (!opts.TryGetValue("server", out var server) || !opts.TryGetValue("package", out var package))
        {
            Console.Error.WriteLine("verify needs --server and --package");
            return 2;
        }

        var problems = ReleaseVerify.CheckFiles(server, package, Console.WriteLine);
        foreach (var problem in problems)
        {
            Console.WriteLine("FAIL: " + problem);
        }

        Console.WriteLine(problems.Count == 0 ? "release files OK" : $"release BROKEN: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
