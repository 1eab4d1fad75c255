/*
 * Turns command-line words into one action of an update client whose trust checks live in the
 * ReleaseFormat.Trust types. Parse only sorts the words into options, target names, a verb and
 * positional arguments; whether the needed ones are present is checked later, when RunAsync or its
 * helpers ask for them. The init command stores the first root file, while refresh and download
 * build an updater over that same metadata folder, so init has to come first. Failures leave as
 * exceptions, which Main turns into a message and exit code 1.
 */
using ReleaseFormat.Trust;

namespace TufClient;

/// <summary>One parsed command line of the suite's protocol.</summary>
public sealed class ClientCommand
{
    /// <summary>
    /// A repeated option keeps its last value, and unknown names are stored without complaint.
    /// </summary>
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly List<string> _targetNames = [];
    private readonly List<string> _positional = [];
    private string? _verb;

    /// <summary>Reads "--name value" options (--target-name repeatable), the verb and its argument.</summary>
    public static ClientCommand Parse(string[] args)
    {
        var c = new ClientCommand();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException(args[i] + " needs a value");
                }

                var name = args[i][2..];
                // The next word is taken as the value whatever it looks like, so "--a --b" sets a
                // to "--b". Moving the index here keeps the loop from reading the value again as a
                // verb.
                var value = args[++i];
                if (name == "target-name")
                {
                    c._targetNames.Add(value);
                }
                else
                {
                    c._options[name] = value;
                }
            }
            else if (c._verb is null)
            {
                // The first bare word is the verb and later ones are its arguments:
                // "--metadata-dir m init root.json" gives the verb init and one positional,
                // root.json.
                c._verb = args[i];
            }
            else
            {
                c._positional.Add(args[i]);
            }
        }

        return c;
    }

    /// <summary>Carries the command out.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        // Without a verb the value is null, which falls to the default case and shows the usage
        // text.
        switch (_verb)
        {
            case "init":
                Init();
                break;
            case "refresh":
                await WithUpdaterAsync(false, (u, _) => u.RefreshAsync(cancel)).ConfigureAwait(false);
                break;
            case "download":
                await WithUpdaterAsync(true, (u, targetDir) => DownloadAsync(u, targetDir, cancel)).ConfigureAwait(false);
                break;
            default:
                throw new ArgumentException("usage: --metadata-dir DIR init ROOT | --metadata-dir DIR --metadata-url URL refresh | ... --target-name PATH --target-base-url URL --target-dir DIR download");
        }
    }

    private string Option(string name) =>
        _options.TryGetValue(name, out var v) ? v : throw new ArgumentException("--" + name + " is missing");

    private void Init()
    {
        if (_positional.Count != 1)
        {
            throw new ArgumentException("init needs the trusted root file");
        }

        // Copied as given: its signatures are checked when it is first used.
        var bytes = ReadBounded(_positional[0], new TufLimits().RootMaxLength);
        // Written only after the whole file was read within the limit, so a missing or oversized
        // root leaves the store as it was.
        new FolderTrustStore(Option("metadata-dir")).Write("root.json", bytes);
    }

    /// <summary>
    /// Shares the setup of refresh and download; only download needs the target options, so refresh
    /// runs without them.
    /// </summary>
    private async Task WithUpdaterAsync(bool withTargets, Func<TufUpdater, string, Task> work)
    {
        using var http = new HttpClient();
        var options = new TufUpdaterOptions
        {
            Metadata = new HttpTufTransport(http, Option("metadata-url")),
            Targets = withTargets ? new HttpTufTransport(http, Option("target-base-url")) : null,
            Store = new FolderTrustStore(Option("metadata-dir")),
            WallClock = SystemClock,
        };
        // Awaited here rather than returned, because the HttpClient must stay alive until the work
        // is done.
        await work(new TufUpdater(options), withTargets ? Option("target-dir") : "").ConfigureAwait(false);
    }

    private async Task DownloadAsync(TufUpdater updater, string targetDir, CancellationToken cancel)
    {
        if (_targetNames.Count == 0)
        {
            throw new ArgumentException("download needs --target-name");
        }

        foreach (var name in _targetNames)
        {
            // Targets are handled in the order given, and the first failure ends the command;
            // files fetched before it stay in the folder.
            var target = await updater.GetTargetInfoAsync(name, cancel).ConfigureAwait(false)
                ?? throw new TrustException(TrustFailure.NotFound, "no trusted role lists target " + TrustPaths.Escape(name));
            // One flat, escaped file per target path, so the same path always lands in the same file.
            var fileName = Uri.EscapeDataString(name);
            // Escaping turns "a/b.txt" into "a%2Fb.txt", so a target path cannot create
            // subfolders. A target already held under that name is not fetched again.
            if (!await TufUpdater.IsCachedAsync(target, targetDir, fileName, cancel).ConfigureAwait(false))
            {
                await updater.DownloadTargetAsync(target, targetDir, fileName, cancel).ConfigureAwait(false);
            }
        }
    }

    private static byte[] ReadBounded(string path, long max)
    {
        using var file = File.OpenRead(path);
        // The length is checked before the buffer is allocated, and a file of exactly max bytes is
        // accepted. Should the file shrink afterwards, ReadExactly throws rather than return a
        // partly filled array.
        if (file.Length > max)
        {
            throw new TrustException(TrustFailure.Length, $"{path} is over {max} bytes");
        }

        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    // Expiry is measured against the system's wall clock, so that the suite's faketime applies.
#pragma warning disable RS0030
    private static DateTimeOffset SystemClock() => TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030
}
