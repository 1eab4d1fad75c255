namespace ContentBuilder;

/// <summary>One bundle being built: its module, names, assets and dependencies (file names).</summary>
internal sealed class BundleInfo
{
    internal BundleInfo(ModuleSpec module, string fullName)
    {
        Module = module;
        FullName = fullName;
        FileName = fullName[(fullName.IndexOf('/') + 1)..];
    }

    internal ModuleSpec Module { get; }

    internal string FullName { get; }

    internal string FileName { get; }

    internal List<AssetInfo> Assets { get; } = [];

    internal SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}
