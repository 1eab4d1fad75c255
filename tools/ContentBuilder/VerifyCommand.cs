namespace ContentBuilder;

/// <summary>The "verify" command: checks a release before publishing and prints every check.</summary>
public static class VerifyCommand
{
    /// <summary>Runs the command; 0 for a good release, 1 for a broken one (with the reasons), 2 on bad usage.</summary>
    public static int Run(IReadOnlyDictionary<string, string> opts)
    {
        if (!opts.TryGetValue("server", out var server) || !opts.TryGetValue("package", out var package))
        {
            Console.Error.WriteLine("verify needs --server and --package");
            return 2;
        }

        var problems = ReleaseVerify.RunAsync(server, package, Console.WriteLine).GetAwaiter().GetResult();
        foreach (var problem in problems)
        {
            Console.WriteLine("FAIL: " + problem);
        }

        Console.WriteLine(problems.Count == 0 ? "release OK" : $"release BROKEN: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
