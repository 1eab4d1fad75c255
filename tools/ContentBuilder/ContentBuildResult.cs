namespace ContentBuilder;

/// <summary>The outcome of a content build: success, problems and a summary.</summary>
public sealed class ContentBuildResult
{
    /// <summary>True when every output was written.</summary>
    public bool Success => Errors.Count == 0;

    /// <summary>Problems that stopped the build (nothing is written when there is one).</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Problems that did not stop the build.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>Number of modules built.</summary>
    public int Modules { get; set; }

    /// <summary>Number of bundle files per tree, manifest and map bundles included.</summary>
    public int Bundles { get; set; }

    /// <summary>Bytes of source assets read.</summary>
    public long InputBytes { get; set; }

    /// <summary>Bytes of bundle files produced (one tree).</summary>
    public long OutputBytes { get; set; }

    /// <summary>Wall-clock seconds the build took.</summary>
    public double Seconds { get; set; }

    /// <summary>Relative path to file bytes of the server tree (every module).</summary>
    public Dictionary<string, byte[]> ServerFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Relative path to file bytes of the packaged tree (packaged modules only).</summary>
    public Dictionary<string, byte[]> PackageFiles { get; } = new(StringComparer.Ordinal);
}
