/*
 * Gives the update tests a signed repository and a client side by side under one temporary folder.
 * The constructor makes one signer per role, publishes version 1 of the metadata and seeds the
 * client folder with that root. Tests then change the role objects or signers, call PublishRoot or
 * Publish to sign and write them, and run an updater from NewUpdater, whose requests reach
 * AnswerAsync. Client state passes between updaters through the files in ClientFolder, unless a
 * test supplies its own store.
 */
using System.Net;
using ReleaseFormat.Trust;

namespace ReleaseFormat.Tests;

/// <summary>
/// A TUF repository in a temporary folder, served by a real loopback HTTP server, with one key
/// per top-level role; tests change its roles, publish, and swap what the server answers.
/// </summary>
internal sealed class TestRepository : IDisposable
{
    /// <summary>
    /// Expiry dates count from this fixed time and NewUpdater uses it as the clock by default, so
    /// results do not depend on the day the tests run.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _temp = new();
    private readonly LoopbackServer _server;

    public TestRepository(bool consistentSnapshot = true)
    {
        Writer = new TufRepositoryWriter(_temp.Sub("repo/metadata"), _temp.Sub("repo/targets"), consistentSnapshot);
        foreach (var role in RootMetadata.TopLevelRoles)
        {
            Signers[role] = [TufSigner.Generate()];
        }

        Root = new RootMetadata { Expires = Now.AddDays(365), ConsistentSnapshot = consistentSnapshot };
        foreach (var (role, signers) in Signers)
        {
            Root.AddKey(role, signers[0].PublicKey);
        }

        Targets = new TargetsMetadata { Expires = Now.AddDays(90) };
        Snapshot = new SnapshotMetadata { Expires = Now.AddDays(30) };
        // One day is the shortest lifetime here: a test that moves the clock further must extend
        // Expires and publish first.
        Timestamp = new TimestampMetadata { Expires = Now.AddDays(1) };
        _server = new LoopbackServer(AnswerAsync);
        PublishRoot();
        Publish();
        ClientFolder = _temp.Sub("client/metadata");
        TargetFolder = _temp.Sub("client/targets");
        // This is the client's first trusted root. NewUpdater passes no shipped root unless asked,
        // so PublishRoot has to run before this copy is made.
        new FolderTrustStore(ClientFolder).Write("root.json", File.ReadAllBytes(Path.Combine(Writer.MetadataFolder, "1.root.json")));
    }

    public TufRepositoryWriter Writer { get; }

    public Dictionary<string, List<TufSigner>> Signers { get; } = new();

    public RootMetadata Root { get; }

    public TargetsMetadata Targets { get; }

    public SnapshotMetadata Snapshot { get; }

    public TimestampMetadata Timestamp { get; }

    public Dictionary<string, (TargetsMetadata Role, List<TufSigner> Signers)> Delegated { get; } = new();

    public string ClientFolder { get; }

    public string TargetFolder { get; }

    /// <summary>When set, answers a request first (path under the site, e.g. "metadata/timestamp.json"); false lets the folder answer.</summary>
    public Func<string, HttpListenerContext, CancellationToken, Task<bool>>? Override { get; set; }

    /// <summary>Paths requested, in order.</summary>
    public List<string> Requests { get; } = [];

    public string MetadataUrl => _server.Root + "metadata/";

    public string TargetsUrl => _server.Root + "targets/";

    public string TempPath => _temp.Path;

    public void AddTarget(string path, byte[] bytes, string role = "targets")
    {
        var target = TargetFile.Of(path, bytes);
        (role == "targets" ? Targets : Delegated[role].Role).Add(target);
        Writer.WriteTarget(target, bytes);
    }

    /// <summary>
    /// Does not raise the version: a caller raises Root.Version first, or the root is written again
    /// under a number the client may already trust. Passing signers allows a rotation signed by old
    /// and new keys, or a wrongly signed root.
    /// </summary>
    public void PublishRoot(IEnumerable<TufSigner>? signers = null)
    {
        Writer.WriteRoot(Root, signers ?? Signers["root"]);
    }

    /// <summary>Signs and writes the delegated roles, targets, snapshot and timestamp with new versions.</summary>
    public void Publish(bool bumpVersions = true)
    {
        // The order follows who records whom: snapshot holds the version and bytes' details of
        // each targets role, and timestamp those of snapshot, so each file must be final before
        // the next is signed.
        foreach (var (name, (role, signers)) in Delegated)
        {
            var bytes = Writer.WriteRole(name, role, signers);
            Snapshot.Meta[name + ".json"] = MetaFile.Of(role.Version, bytes);
        }

        var targets = Writer.WriteRole("targets", Targets, Signers["targets"]);
        Snapshot.Meta["targets.json"] = MetaFile.Of(Targets.Version, targets);
        var snapshot = Writer.WriteRole("snapshot", Snapshot, Signers["snapshot"]);
        Timestamp.SnapshotMeta = MetaFile.Of(Snapshot.Version, snapshot);
        Writer.WriteTimestamp(Timestamp, Signers["timestamp"]);
        // After a bump the objects hold the next version, not the published one. The constructor
        // writes 1 and leaves 2, so a test's first Publish writes 2.targets.json.
        if (bumpVersions)
        {
            foreach (var (_, (role, _)) in Delegated)
            {
                role.Version++;
            }

            Targets.Version++;
            Snapshot.Version++;
            Timestamp.Version++;
        }
    }

    public TufUpdater NewUpdater(DateTimeOffset? now = null, ITrustStore? store = null, byte[]? shippedRoot = null, Action<string>? report = null) => new(new TufUpdaterOptions
    {
        Metadata = new HttpTufTransport(Http, MetadataUrl, TimeSpan.FromSeconds(20)),
        Targets = new HttpTufTransport(Http, TargetsUrl, TimeSpan.FromSeconds(20)),
        Store = store ?? new FolderTrustStore(ClientFolder),
        WallClock = () => now ?? Now,
        ShippedRoot = shippedRoot,
        Report = report,
    });

    /// <summary>The version of a role the client has persisted, or null.</summary>
    public long? ClientVersion(string role)
    {
        var bytes = new FolderTrustStore(ClientFolder).Read(TrustPaths.MetadataFileName(role), 1 << 24);
        return bytes is null ? null : SignedMetadata.Parse(bytes).Role.Version;
    }

    public void Dispose()
    {
        // The server stops before the folder it reads from is removed.
        _server.Dispose();
        _temp.Dispose();
    }

    private static readonly HttpClient Http = new();

    private async Task AnswerAsync(HttpListenerContext context, CancellationToken stop)
    {
        var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
        // Requests are logged before Override is asked, so answers a test replaces are listed too.
        lock (Requests)
        {
            Requests.Add(path);
        }

        if (Override is { } o && await o(path, context, stop))
        {
            return;
        }

        var file = Path.Combine(_temp.Path, "repo", path);
        // A 404 is part of a normal refresh: the client asks for the root after its own, such as
        // 2.root.json, to learn whether there is one.
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, stop);
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes, stop);
    }
}
