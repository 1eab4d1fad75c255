using ReleaseCheck;

// ReleaseCheck --server <dir> --package <dir>
// Checks every signature, hash and path of the server tree against the package's key (the same
// checks as "ContentBuilder verify"), then serves the tree on 127.0.0.1, boots a headless
// launcher from a copy of the package with an empty data folder through to the hand-over to the
// game's code, and checks what it installed. Prints every check; exit 0 and "release OK" for a
// good release, 1 and "release BROKEN" with the reasons, 2 on bad usage.
string? server = null;
string? package = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--server": server = args[i + 1]; break;
        case "--package": package = args[i + 1]; break;
        default: return Usage();
    }
}

if (server == null || package == null || args.Length % 2 != 0)
{
    return Usage();
}

var problems = ContentBuilder.ReleaseVerify.CheckFiles(server, package, Console.WriteLine);
if (problems.Count == 0)
{
    problems.AddRange(await ReleaseStart.RunAsync(server, package, Console.WriteLine));
}

foreach (var problem in problems)
{
    Console.WriteLine("FAIL: " + problem);
}

Console.WriteLine(problems.Count == 0 ? "release OK" : $"release BROKEN: {problems.Count} problems");
return problems.Count == 0 ? 0 : 1;

static int Usage()
{
    Console.Error.WriteLine("usage: ReleaseCheck --server <dir> --package <dir>");
    return 2;
}
