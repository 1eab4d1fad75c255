/*
 * Measures what TUF verification adds to reading and hashing a set of files. Run generates the
 * files into an installed folder, describes them in a signed repository written beside it, and
 * then times two local functions in turns. Ours makes a new updater with an empty store, looks up
 * each path and checks the installed file against its entry; HashOnly just hashes the same files.
 * FolderTransport hands the metadata over from disk, so no network time is involved.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using ReleaseFormat.Trust;

namespace Bench;

/// <summary>
/// The trust core's cost over the bytes: a full TUF refresh (root, timestamp, snapshot, a targets
/// role of 10,000 entries, from files) and every target looked up and checked against the files
/// on disk, beside reading and hashing the same files alone. A and B alternate in each round.
/// </summary>
[Benchmark("tuf-targets")]
public static class TufTargetsBench
{
    public static int Run(string[] args)
    {
        var count = 10_000;
        var size = 16 * 1024;
        var rounds = 7;
        // Options are read as name and value pairs, so "--targets 500 --size 1024" takes two
        // passes. An unknown name is skipped with its value, and a last name without a value is
        // not read.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--targets") count = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--size") size = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }

        using var temp = new TempFolder();
        // The expiry dates and the updater's clock both derive from this fixed time, so the
        // metadata stays a year from expiry whenever the benchmark runs.
        var now = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var installed = temp.Sub("installed");
        var writer = new TufRepositoryWriter(temp.Sub("repo/metadata"), temp.Sub("repo/targets"));
        // One generated key per top-level role; the same signers later sign the roles whose keys
        // go into the root here.
        var signers = RootMetadata.TopLevelRoles.ToDictionary(r => r, _ => TufSigner.Generate());
        var root = new RootMetadata { Expires = now.AddYears(1) };
        foreach (var (role, signer) in signers)
        {
            root.AddKey(role, signer.PublicKey);
        }

        var targets = new TargetsMetadata { Expires = now.AddYears(1) };
        var paths = new List<string>(count);
        var random = new Random(7);
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            // Spreads the files 100 to a folder: i = 1234 gives lesson012/file34.bytes.
            var path = $"lesson{i / 100:D3}/file{i % 100:D2}.bytes";
            paths.Add(path);
            targets.Add(TargetFile.Of(path, bytes));
            var file = Path.Combine(installed, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        // The order matters: the snapshot records the written bytes of targets, and the timestamp
        // those of the snapshot, so each must be written before the next can describe it.
        writer.WriteRoot(root, [signers["root"]]);
        var targetsBytes = writer.WriteRole("targets", targets, [signers["targets"]]);
        var snapshot = new SnapshotMetadata { Expires = now.AddYears(1), Meta = { ["targets.json"] = MetaFile.Of(1, targetsBytes) } };
        var snapshotBytes = writer.WriteRole("snapshot", snapshot, [signers["snapshot"]]);
        writer.WriteTimestamp(new TimestampMetadata { Expires = now.AddYears(1), SnapshotMeta = MetaFile.Of(1, snapshotBytes) }, [signers["timestamp"]]);
        var shippedRoot = File.ReadAllBytes(Path.Combine(writer.MetadataFolder, "1.root.json"));

        // The clock covers making the updater, its metadata work and all the look-ups and checks.
        // The store folder is new on each call, so no metadata is carried over from an earlier
        // round.
        double Ours()
        {
            var sw = Stopwatch.StartNew();
            var client = temp.Sub("client-" + Guid.NewGuid().ToString("N"));
            var updater = new TufUpdater(new TufUpdaterOptions
            {
                Metadata = new FolderTransport(writer.MetadataFolder),
                Store = new FolderTrustStore(client),
                WallClock = () => now,
                ShippedRoot = shippedRoot,
            });
            var ok = 0;
            foreach (var path in paths)
            {
                var target = updater.GetTargetInfoAsync(path, CancellationToken.None).GetAwaiter().GetResult()!;
                ok += TufUpdater.IsCachedAsync(target, installed, path, CancellationToken.None).GetAwaiter().GetResult() ? 1 : 0;
            }

            // The clock is read before the client folder is deleted, which keeps the clean-up out
            // of the figure.
            var seconds = sw.Elapsed.TotalSeconds;
            TempFolder.Delete(client);
            // A round counts only if every target matched its file; a single mismatch throws.
            return ok == count ? seconds : throw new InvalidOperationException("a target did not check");
        }

        // The baseline opens and hashes each file in the same order, with no metadata. One byte of
        // each digest goes into sum, which KeepAlive uses so that the result is not dead.
        double HashOnly()
        {
            var sw = Stopwatch.StartNew();
            var sum = 0;
            foreach (var path in paths)
            {
                using var file = File.OpenRead(Path.Combine(installed, path));
                sum += SHA256.HashData(file)[0];
            }

            GC.KeepAlive(sum);
            return sw.Elapsed.TotalSeconds;
        }

        // Both functions return seconds; the factor 1e3 makes them the milliseconds printed below.
        var (a, b) = Measure.Interleave(rounds, () => Ours() * 1e3, () => HashOnly() * 1e3);
        Console.WriteLine($"{count} targets of {size} bytes, {a.Count} pairs, A and B in turns");
        Measure.Pairs("refresh + look up + check every target", a, "read and hash the same files alone", b, "F1", " ms", 1.5);
        return 0;
    }

    // Serves the repository's metadata folder as the client's server would, with the same bounds.
    private sealed class FolderTransport(string folder) : ITufTransport
    {
        /// <summary>
        /// Returns null for a file that does not exist. A TUF client needs that answer when it asks
        /// for the next root: only version 1 is written here, so 2.root.json is absent and the
        /// search for newer roots ends.
        /// </summary>
        public Task<byte[]?> FetchAsync(string name, long maxLength, CancellationToken cancel)
        {
            // The name may arrive percent-escaped, as in a URL, and must be unescaped to match the
            // file on disk.
            var path = Path.Combine(folder, Uri.UnescapeDataString(name));
            if (!File.Exists(path))
            {
                return Task.FromResult<byte[]?>(null);
            }

            // The size is checked before anything is read; a file exactly at the bound is
            // accepted.
            if (new FileInfo(path).Length > maxLength)
            {
                throw new TrustException(TrustFailure.Length, name + " is over its bound");
            }

            return Task.FromResult<byte[]?>(File.ReadAllBytes(path));
        }
    }
}
