namespace Engine;

/// <summary>One bundle as a module manifest records it: file name, content hash, variant and direct dependencies.</summary>
public sealed record BundleManifestEntry(string Name, string Hash, string Variant, IReadOnlyList<string> Dependencies);
