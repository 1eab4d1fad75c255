using ReleaseFormat;
using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>
/// The file checks of a release before publishing: reports every TUF role's version, expiry and
/// signatures, runs the TUF client workflow from the package's root over the server tree and
/// checks every target, path and list against it. Every check is reported; any failure names its
/// reason. tools/ReleaseCheck runs these and then starts a headless launcher against the tree.
/// </summary>
public static class ReleaseVerify
{
    /// <summary>Checks the release's files; returns the problems (empty when they are good).</summary>
    public static List<string> CheckFiles(string server, string package, Action<string> report)
    {
        var problems = new List<string>();
        if (!Directory.Exists(server) || !Directory.Exists(package))
        {
            problems.Add("the server tree or the package folder does not exist");
            return problems;
        }

        // A command-line check with no engine loop: waiting here blocks no frame.
        CheckStaticAsync(server, package, report, problems).GetAwaiter().GetResult();
        return problems;
    }

    private static async Task CheckStaticAsync(string server, string package, Action<string> report, List<string> problems)
    {
        var rootBytes = Read(package, RepositoryLayout.PackagedRootPath);
        if (rootBytes == null)
        {
            problems.Add("the package has no trusted root (" + RepositoryLayout.PackagedRootPath + ")");
            return;
        }

        ReportRoles(server, report, problems);

        // The launcher's own client workflow, from the package's root, over the server tree's files.
        var state = Directory.CreateTempSubdirectory("release-verify-trust-").FullName;
        try
        {
            var updater = new TufUpdater(new TufUpdaterOptions
            {
                Metadata = new FolderTufTransport(Path.Combine(server, RepositoryLayout.MetadataFolder)),
                Targets = new FolderTufTransport(Path.Combine(server, RepositoryLayout.TargetsFolder)),
                Store = new FolderTrustStore(state),
                WallClock = BuildClock.UtcNow,
                ShippedRoot = rootBytes,
            });
            try
            {
                await updater.RefreshAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (TrustException ex)
            {
                problems.Add("TUF refresh from the package's root: " + ex.Failure + ": " + ex.Message);
                return;
            }

            var targets = updater.Targets!;
            report($"signature: the package's root leads to root {updater.Root.Version}, timestamp {updater.Timestamp!.Version}, snapshot {updater.Snapshot!.Version}, targets {targets.Version} ({targets.Targets.Count} files)");
            CheckPackagedRelease(package, updater.Root, targets.Version, problems);
            foreach (var target in targets.Targets.Values)
            {
                CheckTarget(server, target, report, problems);
            }

            var appLine = Text(server, ContentServerLayout.AppVersion)?.Split('|');
            var signedLine = targets.Targets.TryGetValue(ContentServerLayout.AppVersion, out var av) ? TargetText(server, av)?.Split('|') : null;
            if (appLine == null || appLine.Length < 2 || signedLine == null || signedLine.Length < 2)
            {
                problems.Add(ContentServerLayout.AppVersion + " is missing, unsigned or has fewer than two fields");
            }
            else if (appLine[1] != signedLine[1])
            {
                problems.Add($"{ContentServerLayout.AppVersion} names content {appLine[1]} but the signed release is {signedLine[1]}");
            }

            // A module manifest: every file it lists must be a target with the same hash.
            foreach (var manifest in targets.Targets.Values.Where(t => t.Path.EndsWith("/" + ContentServerLayout.VersionsFileName, StringComparison.Ordinal)))
            {
                foreach (var line in (TargetText(server, manifest) ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var f = line.TrimEnd('\r').Split('|');
                    if (f.Length < 2)
                    {
                        problems.Add($"{manifest.Path}: line '{Shorten(line)}' has fewer than two fields");
                    }
                    else if (!targets.Targets.TryGetValue(f[0], out var listed) || listed.Hashes.GetValueOrDefault("sha256") != f[1])
                    {
                        problems.Add($"{manifest.Path}: '{Shorten(f[0])}' is not a target with the SHA-256 the manifest names");
                    }
                }
            }

            await CheckDesktopAsync(server, updater, appLine?[0], report, problems).ConfigureAwait(false);
        }
        finally
        {
            Directory.Delete(state, true);
        }
    }

    // Every role's version, expiry and signatures, as the server tree holds them.
    private static void ReportRoles(string server, Action<string> report, List<string> problems)
    {
        var folder = Path.Combine(server, RepositoryLayout.MetadataFolder);
        var now = BuildClock.UtcNow();
        RootMetadata? previous = null;
        for (long v = 1; File.Exists(Path.Combine(folder, RepositoryLayout.VersionedName(v, "root"))); v++)
        {
            var signed = Parse(Path.Combine(folder, RepositoryLayout.VersionedName(v, "root")), RootMetadata.TypeName, problems);
            if (signed == null)
            {
                return;
            }

            var root = (RootMetadata)signed.Role;
            var own = signed.CountValidSignatures(root.Keys, root.Roles["root"]);
            var text = $"root {v}: expires {TufJson.FormatExpiry(root.Expires)}{Expired(root, now)}, signatures {own}/{root.Roles["root"].Threshold} of its own root keys";
            if (previous != null)
            {
                var old = signed.CountValidSignatures(previous.Keys, previous.Roles["root"]);
                text += $", {old}/{previous.Roles["root"].Threshold} of root {previous.Version}'s";
                if (old < previous.Roles["root"].Threshold)
                {
                    problems.Add($"root {v} lacks the threshold of root {previous.Version}'s keys");
                }
            }

            if (own < root.Roles["root"].Threshold)
            {
                problems.Add($"root {v} lacks the threshold of its own root keys");
            }

            report(text);
            previous = (RootMetadata)signed.Role;
        }

        if (previous == null)
        {
            problems.Add("the server has no " + RepositoryLayout.MetadataFolder + "1.root.json");
            return;
        }

        var timestamp = Parse(Path.Combine(folder, RepositoryLayout.TimestampFile), TimestampMetadata.TypeName, problems);
        if (timestamp == null)
        {
            return;
        }

        ReportRole("timestamp", timestamp, previous.Keys, previous.Roles["timestamp"], now, report);
        var snapshotVersion = ((TimestampMetadata)timestamp.Role).SnapshotMeta.Version;
        var snapshot = Parse(Path.Combine(folder, RepositoryLayout.VersionedName(snapshotVersion, "snapshot")), SnapshotMetadata.TypeName, problems);
        if (snapshot == null)
        {
            return;
        }

        ReportRole("snapshot", snapshot, previous.Keys, previous.Roles["snapshot"], now, report);
        var meta = ((SnapshotMetadata)snapshot.Role).Meta;
        var targets = meta.TryGetValue("targets.json", out var t) ? Parse(Path.Combine(folder, RepositoryLayout.VersionedName(t.Version, "targets")), TargetsMetadata.TypeName, problems) : null;
        if (targets == null)
        {
            return;
        }

        ReportRole("targets", targets, previous.Keys, previous.Roles["targets"], now, report);
        var delegations = ((TargetsMetadata)targets.Role).Delegations;
        foreach (var role in delegations?.Roles ?? [])
        {
            var file = meta.TryGetValue(role.Name + ".json", out var m) ? Parse(Path.Combine(folder, RepositoryLayout.VersionedName(m.Version, role.Name)), TargetsMetadata.TypeName, problems) : null;
            if (file != null)
            {
                ReportRole(role.Name + " (delegated for " + string.Join(", ", role.Paths ?? []) + ")", file, delegations!.Keys, role, now, report);
            }
        }
    }

    private static void ReportRole(string name, SignedMetadata file, IReadOnlyDictionary<string, TufKey> keys, RoleKeys role, DateTimeOffset now, Action<string> report) =>
        report($"{name} {file.Role.Version}: expires {TufJson.FormatExpiry(file.Role.Expires)}{Expired(file.Role, now)}, signatures {file.CountValidSignatures(keys, role)}/{role.Threshold}");

    private static string Expired(RoleMetadata role, DateTimeOffset now) => role.IsExpired(now) ? " (EXPIRED)" : string.Empty;

    private static SignedMetadata? Parse(string path, string type, List<string> problems)
    {
        try
        {
            return SignedMetadata.Parse(File.ReadAllBytes(path), type);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TrustException)
        {
            problems.Add(Path.GetFileName(path) + ": " + ex.Message);
            return null;
        }
    }

    private static void CheckPackagedRelease(string package, RootMetadata root, long serverRelease, List<string> problems)
    {
        var bytes = Read(package, RepositoryLayout.PackagedTargetsPath);
        if (bytes == null)
        {
            problems.Add("the package has no release targets (" + RepositoryLayout.PackagedTargetsPath + ")");
            return;
        }

        try
        {
            var packaged = SignedMetadata.Parse(bytes, TargetsMetadata.TypeName);
            packaged.CheckSignedBy(root.Keys, root.Roles["targets"], "the packaged targets");
            if (serverRelease < packaged.Role.Version)
            {
                problems.Add($"rollback: the server's release {serverRelease} is older than the package's {packaged.Role.Version}");
            }
        }
        catch (TrustException ex)
        {
            problems.Add("the packaged release targets: " + ex.Message);
        }
    }

    private static async Task CheckDesktopAsync(string server, TufUpdater updater, string? appVersion, Action<string> report, List<string> problems)
    {
        var productList = await updater.GetTargetInfoAsync(ContentServerLayout.DesktopVersions, CancellationToken.None).ConfigureAwait(false);
        if (productList == null)
        {
            report("desktop: no " + ContentServerLayout.DesktopVersions + " (this release offers no desktop update)");
            return;
        }

        var signedVersion = productList.Custom?["version"]?.ToString();
        if (appVersion != null && signedVersion != appVersion)
        {
            problems.Add($"the desktop lists are signed for application {signedVersion ?? "none"} but {ContentServerLayout.AppVersion} offers {appVersion}");
        }

        var probe = Path.Combine(Path.GetTempPath(), "install-root");
        foreach (var (list, folder, tool) in new[] { (ContentServerLayout.DesktopVersions, DesktopUpdateFiles.ServerFolder + "/", false), (ContentServerLayout.UpdateToolVersions, ContentServerLayout.UpdateToolFolder, true) })
        {
            var listTarget = await updater.GetTargetInfoAsync(list, CancellationToken.None).ConfigureAwait(false);
            if (listTarget == null)
            {
                problems.Add("the application's signed targets do not name " + list);
                continue;
            }

            if (!CheckTarget(server, listTarget, report, problems))
            {
                continue;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            DesktopUpdateFiles.Parse(TargetText(server, listTarget), map, line => problems.Add(list + ": repeated path, " + line));
            foreach (var (path, fileHash) in map)
            {
                var problem = tool ? DesktopUpdateFiles.ToolPathProblem(probe, path) : DesktopUpdateFiles.ProductPathProblem(probe, path);
                if (problem != null)
                {
                    problems.Add($"{list}: '{Shorten(path)}': {problem}");
                    continue;
                }

                var file = await updater.GetTargetInfoAsync(folder + path, CancellationToken.None).ConfigureAwait(false);
                if (file == null || file.Hashes.GetValueOrDefault("sha256") != fileHash)
                {
                    problems.Add($"{list}: '{Shorten(path)}' is not a signed target with the SHA-256 the list names");
                    continue;
                }

                CheckTarget(server, file, report, problems);
            }
        }
    }

    // The target's file at its hash-named address: present, of its length, with its hashes.
    private static bool CheckTarget(string server, TargetFile target, Action<string> report, List<string> problems)
    {
        var address = RepositoryLayout.TargetAddress(target.Path, target.Hashes.GetValueOrDefault("sha256") ?? string.Empty);
        var pathProblem = RelativePath.Problem(target.Path);
        if (pathProblem != null || !RelativePath.IsSafeBelow(server, address))
        {
            problems.Add($"path '{Shorten(target.Path)}': {pathProblem ?? "leaves the server root"}");
            return false;
        }

        var file = new FileInfo(Path.Combine(server, address));
        if (!file.Exists)
        {
            problems.Add("missing on the server: " + address);
            return false;
        }

        var bytes = file.Length == target.Length ? BoundedFile.Read(file.FullName, target.Length) : null;
        if (bytes == null || !target.Matches(bytes))
        {
            problems.Add($"hash mismatch: {address} is not the {target.Length} bytes its target names");
            return false;
        }

        report($"target: {target.Path} {target.Length} bytes, SHA-256 {target.Hashes["sha256"]}");
        return true;
    }

    private static string? TargetText(string server, TargetFile target) =>
        BoundedFile.Read(Path.Combine(server, RepositoryLayout.TargetAddress(target.Path, target.Hashes.GetValueOrDefault("sha256") ?? string.Empty)), DesktopUpdateFiles.MaxListBytes) is { } b
            ? ReleaseText.Decode(b)
            : null;

    private static byte[]? Read(string root, string path) => BoundedFile.Read(Path.Combine(root, path), DesktopUpdateFiles.MaxListBytes);

    private static string? Text(string root, string path) => Read(root, path) is { } bytes ? ReleaseText.Decode(bytes) : null;

    private static string Shorten(string text) => text.Length > 80 ? text[..80] : text;
}
