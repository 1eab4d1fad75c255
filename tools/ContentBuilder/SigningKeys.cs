using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>
/// The key folder of a release repository (build/keys, never inside a content tree): one
/// private key file per role ("targets.key", "snapshot.key", "timestamp.key", "app.key"),
/// root keys numbered ("root-1.key", "root-2.key", ...), and the history of signed roots in
/// "roots/N.root.json", which only the root keys' holder can extend.
/// </summary>
public static class SigningKeys
{
    /// <summary>The roles a key can be made for; "app" signs the application's delegated targets.</summary>
    public static readonly IReadOnlyList<string> Roles = ["root", "targets", "snapshot", "timestamp", ReleaseFormat.RepositoryLayout.AppRole];

    /// <summary>Makes a key for a role. Root keys are always added as the next root-N.key; other roles keep an existing key (false).</summary>
    public static bool KeyGen(string folder, string role, out string path)
    {
        if (!Roles.Contains(role))
        {
            throw new ArgumentException("no such role: " + role, nameof(role));
        }

        Directory.CreateDirectory(folder);
        if (role == "root")
        {
            var n = RootKeyFiles(folder).Count + 1;
            while (File.Exists(path = Path.Combine(folder, $"root-{n}.key")))
            {
                n++;
            }
        }
        else
        {
            path = Path.Combine(folder, role + ".key");
            if (File.Exists(path))
            {
                return false;
            }
        }

        WritePrivate(path, TufSigner.Generate().ToKeyFile());
        return true;
    }

    /// <summary>Makes every missing key of a folder (one root key when there is none), so a first build needs no preparation.</summary>
    public static void EnsureAll(string folder)
    {
        if (RootKeyFiles(folder).Count == 0)
        {
            KeyGen(folder, "root", out _);
        }

        foreach (var role in Roles.Where(r => r != "root"))
        {
            KeyGen(folder, role, out _);
        }
    }

    /// <summary>The root key files, in number order.</summary>
    public static List<string> RootKeyFiles(string folder) =>
        !Directory.Exists(folder)
            ? []
            : Directory.EnumerateFiles(folder, "root-*.key")
                .OrderBy(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["root-".Length..], out var n) ? n : int.MaxValue)
                .ToList();

    /// <summary>Reads a role's signers: every root key for "root", else the role's one key; empty when missing.</summary>
    public static List<TufSigner> Load(string folder, string role)
    {
        var files = role == "root" ? RootKeyFiles(folder) : [Path.Combine(folder, role + ".key")];
        return files.Where(File.Exists).Select(f => TufSigner.FromKeyFile(File.ReadAllText(f))).ToList();
    }

    /// <summary>Why the folder's keys cannot sign a release (a role without a key, an unreadable key file), or null.</summary>
    public static string? Problem(string folder)
    {
        foreach (var role in Roles)
        {
            try
            {
                if (Load(folder, role).Count == 0)
                {
                    return $"signing keys: no {role} key in {folder} (run keygen)";
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TrustException or System.Security.Cryptography.CryptographicException or ArgumentException or System.Text.Json.JsonException)
            {
                return $"signing keys: the {role} key in {folder} is unreadable: {ex.Message}";
            }
        }

        return null;
    }

    /// <summary>Reads one key file.</summary>
    public static TufSigner LoadFile(string path) => TufSigner.FromKeyFile(File.ReadAllText(path));

    /// <summary>The folder of signed roots inside the key folder.</summary>
    public static string RootHistory(string folder) => Path.Combine(folder, "roots");

    private static void WritePrivate(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path);
    }
}
