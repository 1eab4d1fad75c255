namespace Engine;

/// <summary>What a verified bundle file holds: its name and its entries in index order.</summary>
internal sealed class BundleContent
{
    internal BundleContent(string name, List<BundleEntry> entries)
    {
        Name = name;
        Entries = entries;
    }

    internal string Name { get; }

    internal List<BundleEntry> Entries { get; }
}
