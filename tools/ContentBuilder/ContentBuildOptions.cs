namespace ContentBuilder;

/// <summary>What one content build reads and where it writes.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content folder: content.json and a folder per module.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Content version text; written into each module's version asset, if it names one.</summary>
    public required string Version { get; init; }

    /// <summary>Packaged folder to write (null: not written).</summary>
    public string? PackageOut { get; init; }

    /// <summary>Folder for generated files kept between builds (the title video); null: the per-user build cache.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Server folder to write (null: not written).</summary>
    public string? ServerOut { get; init; }

    /// <summary>The compiled game assembly to ship with its metadata files (null: no game code).</summary>
    public string? GameAssembly { get; init; }

    /// <summary>Folder holding the metadata facades (null: the running framework's folder).</summary>
    public string? MetadataFolder { get; init; }

    /// <summary>Receives progress and problem lines (null: silent).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>PEM file of the P-256 private key that signs the release (null: the release is not signed).</summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>Release number of the signed index (null: derived from the content version).</summary>
    public long? Release { get; init; }

    /// <summary>Application version written into the app version files and the update-mode table (null: the launcher's own).</summary>
    public string? AppVersion { get; init; }

    /// <summary>Channel name written into the app version files.</summary>
    public string Channel { get; init; } = "Test";

    /// <summary>A development build: the debugging tools (F1 console, F2 gallery) open whatever content.json says.</summary>
    public bool DebugTools { get; init; }

    /// <summary>Content server root written into the packaged server root file (null: not written).</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Server trees of earlier releases, the most recent first, to make update patches from; empty makes none.</summary>
    public IReadOnlyList<string> PatchFrom { get; init; } = [];
    /// <summary>The Android application package to publish as "app/vellumar.apk", its length and SHA-256 signed in the release index; null for none.</summary>
    public string? AndroidPackage { get; init; }
}
