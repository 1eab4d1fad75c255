/// <summary>A trusted module's files, from its manifest checked against the signed release.</summary>
/// <param name="Module">The module's name.</param>
/// <param name="Files">Its files, in manifest order.</param>
public sealed record ModuleFiles(string Module, IReadOnlyList<ModuleFile> Files)
{
    /// <summary>Bytes to download, from the manifest's kilobyte sizes.</summary>
    public long SizeBytes => Files.Sum(f => 1024L * f.SizeKB);
}
