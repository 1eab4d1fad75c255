using System.Security.Cryptography;

namespace Fleet.Tests;

/// <summary>Where the launcher program is, and checks on what a launcher installed.</summary>
public static class Launchers
{
    /// <summary>The launcher's program file, built in the tests' configuration.</summary>
    public static string Program =>
        Path.Combine(RepoPaths.Root, "src", "Launcher.Desktop", "bin", Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!), "net10.0", "EduLauncher.dll");

    /// <summary>
    /// For every module the launcher installed: its manifest must be the server's, and every file
    /// that manifest lists must be in the data folder with its hash. No installed module is a mismatch too.
    /// </summary>
    public static List<string> Mismatches(string server, string data)
    {
        var bad = new List<string>();
        var installed = Directory.EnumerateFiles(data, "versions.bytes", SearchOption.AllDirectories).ToList();
        if (installed.Count == 0)
        {
            bad.Add("no module installed");
        }

        foreach (var local in installed)
        {
            var manifest = Path.Combine(server, Path.GetRelativePath(data, local));
            // The installed manifest keeps name and hash; the server's adds the size.
            if (!File.Exists(manifest) || !Entries(manifest).SequenceEqual(Entries(local)))
            {
                bad.Add(Path.GetRelativePath(data, local) + " is not the server's");
                continue;
            }

            foreach (var line in File.ReadAllLines(manifest))
            {
                var f = line.Split('|');
                if (f.Length < 2)
                {
                    continue;
                }

                var path = Path.Combine(data, f[0]);
                if (!File.Exists(path))
                {
                    bad.Add(f[0] + " missing");
                    continue;
                }

                using var s = File.OpenRead(path);
                if (Convert.ToHexStringLower(SHA256.HashData(s)) != f[1])
                {
                    bad.Add(f[0] + " differs");
                }
            }
        }

        return bad;
    }

    private static IEnumerable<string> Entries(string manifest) =>
        File.ReadAllLines(manifest).Select(l => l.Split('|')).Where(f => f.Length >= 2).Select(f => f[0] + "|" + f[1]);
}
