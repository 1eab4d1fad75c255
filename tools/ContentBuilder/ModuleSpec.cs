/*
 * Holds one module's settings: the constructor fixes the name, the directory and the bundle folder
 * derived from the name, init properties take the optional settings, and Bundles starts empty for
 * callers to add to.
 */
namespace ContentBuilder;

/// <summary>One module's build settings, from its module.json.</summary>
internal sealed class ModuleSpec
{
    internal ModuleSpec(string name, string dir)
    {
        Name = name;
        Dir = dir;
        Folder = BundleNaming.ModuleFolder(name);
    }

    internal string Name { get; }

    internal string Dir { get; }

    internal string Folder { get; }

    internal bool Packaged { get; init; }

    internal bool Checked { get; init; }

    internal string? VersionAsset { get; init; }

    internal string? FilesFolder { get; init; }

    internal string? ServerFilesFolder { get; init; }

    internal List<(string Folder, string Name)> Bundles { get; } = [];
}
