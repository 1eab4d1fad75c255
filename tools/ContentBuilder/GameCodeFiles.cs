using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using Engine;

namespace ContentBuilder;

/*
 * The game's code in a build, when a game assembly is given:
 *   <project folder>/Assembly-CSharp.dll.bytes      the game assembly
 *   <project folder>/mscorlib.dll.bytes, System.dll.bytes, System.Core.dll.bytes
 *                                                   supplementary metadata: the shared framework's facades
 * all four listed in the project module's versions.bytes, so a content update delivers them and
 * its hash checks cover them. In the packaged tree only, at its root, for the stand-alone loader:
 *   HotUpdate.dll.bytes                              the same game assembly (it has Entry.Start)
 *   mscorlib.dll.bytes, System.dll.bytes, System.Core.dll.bytes   the same metadata files
 *   prefabs                                          a bundle with the object template "Cube"
 */

/// <summary>Adds the game's code and its metadata files to a build.</summary>
internal static class GameCodeFiles
{
    /// <summary>The metadata files, in the order the launcher loads them.</summary>
    internal static readonly string[] MetadataNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    private const int MaxAssemblyBytes = 64 << 20;

    /// <summary>Adds the game assembly and the metadata files to the project module's files; false after an error.</summary>
    internal static bool AddToModule(string projectFolder, IDictionary<string, byte[]> files, ContentBuildOptions options, List<string> errors)
    {
        if (options.GameAssembly == null)
        {
            return true;
        }

        var game = ReadAssembly(options.GameAssembly, null, errors);
        if (game == null)
        {
            return false;
        }

        files[projectFolder + "/Assembly-CSharp.dll.bytes"] = game;
        var frameworkDir = options.MetadataFolder ?? Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var name in MetadataNames)
        {
            var bytes = ReadAssembly(Path.Combine(frameworkDir, name), Path.GetFileNameWithoutExtension(name), errors);
            if (bytes == null)
            {
                return false;
            }

            files[projectFolder + "/" + name + ".bytes"] = bytes;
        }

        return true;
    }

    /// <summary>Adds the packaged-only files of the stand-alone loader when there is a game assembly.</summary>
    internal static void AddToPackage(string projectFolder, IDictionary<string, byte[]> package)
    {
        if (package.TryGetValue(projectFolder + "/Assembly-CSharp.dll.bytes", out var game))
        {
            package["HotUpdate.dll.bytes"] = game;
            foreach (var name in MetadataNames)
            {
                package[name + ".bytes"] = package[projectFolder + "/" + name + ".bytes"];
            }

            var cube = Encoding.UTF8.GetBytes("{ \"name\": \"Cube\", \"pose\": { \"position\": [0, 0, 5] }, \"components\": [ { \"type\": \"Glyphwell.CubeMarker\" } ] }\n");
            package["prefabs"] = BundleWriter.Write("prefabs", [new BundleEntrySource(BundleNaming.ContentRoot + "HotUpdate/Cube.prefab", BundleAssetKind.Template, cube)]);
        }
    }

    private static byte[]? ReadAssembly(string path, string? expectedName, List<string> errors)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                errors.Add($"game code: {path} does not exist");
                return null;
            }

            if (info.Length > MaxAssemblyBytes)
            {
                errors.Add($"game code: {path} is larger than {MaxAssemblyBytes} bytes");
                return null;
            }

            var bytes = File.ReadAllBytes(path);
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            var reader = pe.HasMetadata ? pe.GetMetadataReader() : null;
            if (reader == null || !reader.IsAssembly)
            {
                errors.Add($"game code: {path} is not an assembly");
                return null;
            }

            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (expectedName != null && name != expectedName)
            {
                errors.Add($"game code: {path} is the assembly {name}, not {expectedName}");
                return null;
            }

            return bytes;
        }
        catch (BadImageFormatException)
        {
            errors.Add($"game code: {path} is not an assembly");
            return null;
        }
    }
}
