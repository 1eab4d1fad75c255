/*
 * Turns the arguments of three commands into calls on SigningKeys and TufRepository, and the
 * outcome into an exit code: 0 for done, 2 for refused arguments, 1 for a failure while the
 * command ran. Timestamp and RotateRoot check their options before the repository is opened, then
 * hand the work to Run. KeyGen does not use Run, so an exception there reaches the caller.
 */
using System.Globalization;
using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>The key and repository commands: keygen, timestamp and rotate-root.</summary>
public static class RepositoryCommands
{
    /// <summary>keygen: one role's key, or every missing key without a role.</summary>
    public static int KeyGen(string folder, string? role)
    {
        if (role == null)
        {
            // Counted before and after EnsureAll: 2 key files before and 5 after print as 3 made.
            // A missing folder counts as 0, because enumerating it would throw.
            var before = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.key").Count() : 0;
            SigningKeys.EnsureAll(folder);
            Console.WriteLine($"Role keys in {Path.GetFullPath(folder)}: {Directory.EnumerateFiles(folder, "*.key").Count() - before} made, the rest kept");
            return 0;
        }

        if (!SigningKeys.Roles.Contains(role))
        {
            Console.Error.WriteLine($"keygen: no role '{role}' (root, targets, snapshot, timestamp, app)");
            return 2;
        }

        Console.WriteLine(SigningKeys.KeyGen(folder, role, out var path) ? $"Wrote a new {role} key: {Path.GetFullPath(path)}" : $"Kept the {role} key at {Path.GetFullPath(path)}");
        return 0;
    }

    /// <summary>timestamp: re-signs timestamp.json with a new expiry.</summary>
    public static int Timestamp(IReadOnlyDictionary<string, string> opts)
    {
        if (!opts.TryGetValue("server", out var server) || !opts.TryGetValue("keys", out var keys))
        {
            Console.Error.WriteLine("timestamp needs --server and --keys");
            return 2;
        }

        var expiry = new TufExpiry();
        if (opts.TryGetValue("days", out var d))
        {
            // The invariant culture makes "1.5" one and a half days on every machine; 3650 itself
            // is still accepted.
            if (!double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var days) || days <= 0 || days > 3650)
            {
                Console.Error.WriteLine("timestamp: --days must be a number of days above 0");
                return 2;
            }

            expiry = expiry with { TimestampDays = days };
        }

        return Run(() => TufRepository.Open(server, keys, BuildClock.UtcNow(), expiry, Console.WriteLine).Timestamp());
    }

    /// <summary>rotate-root: writes the next root, signed by the old and the new root keys.</summary>
    public static int RotateRoot(IReadOnlyDictionary<string, string> opts)
    {
        if (!opts.TryGetValue("server", out var server) || !opts.TryGetValue("keys", out var keys))
        {
            Console.Error.WriteLine("rotate-root needs --server and --keys");
            return 2;
        }

        int? threshold = null;
        if (opts.TryGetValue("threshold", out var t))
        {
            // NumberStyles.None admits digits only, so "+2" and "-1" fail to parse, while "0"
            // parses and is stopped by n < 1. Without the option, threshold stays null and is
            // passed on as null.
            if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                Console.Error.WriteLine("rotate-root: --threshold must be a whole number of at least 1");
                return 2;
            }

            threshold = n;
        }

        // "a, b,,c" gives a, b and c; without the option the list is empty.
        var retire = opts.TryGetValue("retire", out var r) ? r.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
        return Run(() => TufRepository.Open(server, keys, BuildClock.UtcNow(), null, Console.WriteLine).RotateRoot(threshold, retire));
    }

    /// <summary>
    /// The callers open the repository inside the action, so a failure to open it is covered too.
    /// Exceptions of other types pass through to the caller.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or TrustException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }
}
