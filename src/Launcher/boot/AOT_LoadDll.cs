using System.Reflection;
using Engine;

/// <summary>
/// A small stand-alone loader: reads the metadata files, the game assembly "HotUpdate.dll.bytes"
/// and the bundle "prefabs" straight from the packaged data folder, starts the game through its
/// static Entry.Start and makes a copy of the template "Cube".
/// </summary>
public class AOT_LoadDll : Component
{
    /// <summary>The loaded game assembly.</summary>
    public static Assembly? _hotUpdateAss;

    /// <summary>Reads a whole packaged file; null (with an engine-log line) when it is missing, unreadable or too large.</summary>
    public static byte[]? ReadBytesFromStreamingAssets(string file)
    {
        var path = Platform.PackagedDataPath + "/" + file;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > CodeLoader.MaxImageBytes)
            {
                EngineLog.Error($"{path}: {info.Length} bytes is more than the {CodeLoader.MaxImageBytes} accepted");
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{path} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads the three metadata files as supplementary metadata in the superset mode, logging each result.</summary>
    public static void LoadMetadataForAOTAssemblies()
    {
        var loader = CodeLoader.ForCurrentHost();
        foreach (var name in AOT_Main.AOTMetaAssemblyNames)
        {
            var mode = MetadataMode.Superset;
            var ret = loader.LoadSupplementaryMetadata(name, ReadBytesFromStreamingAssets(name + ".bytes"), mode);
            EngineLog.Info($"LoadMetadataForAOTAssembly:{name}. mode:{mode} ret:{ret}");
        }
    }

    /// <summary>Loads the bundle "prefabs" from its packaged bytes and makes a copy of its template "Cube" at the scene's root.</summary>
    public static void Run_InstantiateComponentByAsset()
    {
        var bytes = ReadBytesFromStreamingAssets("prefabs");
        var bundle = bytes == null ? null : Bundle.LoadFromBytes(bytes);
        var cube = bundle?.LoadAsset<ObjectTemplate>("Cube");
        if (cube == null)
        {
            EngineLog.Error("The template Cube could not be loaded from the bundle prefabs");
            return;
        }

        cube.Instantiate();
    }

    /// <summary>Metadata, the game assembly, its Entry.Start, then the Cube.</summary>
    public void StartGame()
    {
        LoadMetadataForAOTAssemblies();
        _hotUpdateAss = CodeLoader.ForCurrentHost().LoadAssembly(ReadBytesFromStreamingAssets("HotUpdate.dll.bytes"), "HotUpdate");
        CodeLoader.InvokeStatic(_hotUpdateAss, "Entry", "Start");
        Run_InstantiateComponentByAsset();
    }

    /// <inheritdoc />
    protected override void OnStart() => StartGame();
}
