namespace Engine;

/// <summary>What a verified bundle file holds: its name, its entries in index order, and the same entries by path.</summary>
internal sealed class BundleContent
{
    internal BundleContent(string name, List<BundleEntry> entries, Dictionary<string, BundleEntry> byPath)
    {
        Name = name;
        Entries = entries;
        ByPath = byPath;
    }

    internal string Name { get; }

    internal List<BundleEntry> Entries { get; }

    internal Dictionary<string, BundleEntry> ByPath { get; }
}
