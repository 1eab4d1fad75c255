using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Loads game code at run time: supplementary metadata files are checked to be metadata images of
/// the assembly their name says and recorded; game assemblies are loaded from bytes into a load
/// context of their own that shares the app's assemblies. One loader per host.
/// </summary>
public sealed class CodeLoader
{
    /// <summary>Largest metadata file or assembly accepted, in bytes.</summary>
    public const int MaxImageBytes = 64 << 20;

    private static readonly ConditionalWeakTable<EngineHost, CodeLoader> PerHost = new();
    private readonly Lock _gate = new();
    private readonly Dictionary<string, MetadataRecord> _metadata = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<CodeLoadContext> _contexts = new();

    /// <summary>The running host's loader, made on first use.</summary>
    public static CodeLoader ForCurrentHost() => PerHost.GetValue(EngineHost.Require(), _ => new CodeLoader());

    /// <summary>Metadata accepted so far, in load order.</summary>
    public IReadOnlyList<MetadataRecord> Metadata
    {
        get
        {
            lock (_gate)
            {
                return _metadata.Values.ToArray();
            }
        }
    }

    /// <summary>Contexts made by this loader, oldest first.</summary>
    public IReadOnlyList<CodeLoadContext> Contexts
    {
        get
        {
            lock (_gate)
            {
                return _contexts.ToArray();
            }
        }
    }

    /// <summary>
    /// Checks that <paramref name="bytes"/> is a metadata image of the assembly
    /// <paramref name="expectedName"/> ("mscorlib.dll" or "mscorlib") and records it.
    /// </summary>
    public MetadataResult LoadSupplementaryMetadata(string expectedName, byte[]? bytes, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Exact or MetadataMode.Superset))
        {
            return MetadataResult.UnknownMode;
        }

        if (bytes == null || bytes.Length == 0)
        {
            return MetadataResult.Empty;
        }

        if (bytes.Length > MaxImageBytes)
        {
            return MetadataResult.TooLarge;
        }

        if (!TryReadAssemblyName(bytes, out var name, out var version))
        {
            return MetadataResult.NotMetadata;
        }

        var expected = StripDll(expectedName);
        if (!string.Equals(name, expected, StringComparison.OrdinalIgnoreCase))
        {
            return MetadataResult.WrongName;
        }

        lock (_gate)
        {
            if (_metadata.ContainsKey(name))
            {
                return MetadataResult.AlreadyLoaded;
            }

            _metadata[name] = new MetadataRecord(name, version, bytes.Length, mode);
        }

        return MetadataResult.Ok;
    }

    /// <summary>
    /// Loads an assembly from bytes into a new load context; null (with an engine-log line) when the
    /// bytes are missing, too large or not an assembly.
    /// </summary>
    public Assembly? LoadAssembly(byte[]? bytes, string contextName = "game", bool collectible = false)
    {
        if (bytes == null || bytes.Length == 0)
        {
            EngineLog.Error($"Game code '{contextName}': no assembly bytes to load");
            return null;
        }

        if (bytes.Length > MaxImageBytes)
        {
            EngineLog.Error($"Game code '{contextName}': {bytes.Length} bytes is more than the {MaxImageBytes} accepted");
            return null;
        }

        if (!TryReadAssemblyName(bytes, out var name, out _))
        {
            EngineLog.Error($"Game code '{contextName}': the bytes are not an assembly");
            return null;
        }

        var context = new CodeLoadContext(contextName + ":" + name, collectible);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var asm = context.LoadFromStream(stream);
            lock (_gate)
            {
                _contexts.Add(context);
            }

            return asm;
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or IOException)
        {
            EngineLog.Error($"Game code '{contextName}': assembly {name} could not be loaded: {ex.Message}");
            if (collectible)
            {
                context.Unload();
            }

            return null;
        }
    }

    /// <summary>A type by full name in an assembly; null when either is missing.</summary>
    public static Type? FindType(Assembly? assembly, string fullName) =>
        assembly == null || string.IsNullOrEmpty(fullName) ? null : assembly.GetType(fullName, throwOnError: false);

    /// <summary>
    /// Invokes a public static method without arguments; false (with an engine-log line) when the
    /// type or method is missing or the method throws.
    /// </summary>
    public static bool InvokeStatic(Assembly? assembly, string typeName, string methodName)
    {
        var type = FindType(assembly, typeName);
        var method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (method == null)
        {
            EngineLog.Error($"Game code: no public static {typeName}.{methodName}() in {assembly?.GetName().Name ?? "(no assembly)"}");
            return false;
        }

        try
        {
            method.Invoke(null, null);
            return true;
        }
        catch (TargetInvocationException ex)
        {
            EngineLog.Exception($"Game code: {typeName}.{methodName}() failed", ex.InnerException ?? ex);
            return false;
        }
    }

    private static bool TryReadAssemblyName(byte[] bytes, out string name, out Version version)
    {
        name = string.Empty;
        version = new Version(0, 0);
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                return false;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return false;
            }

            var def = reader.GetAssemblyDefinition();
            name = reader.GetString(def.Name);
            version = def.Version;
            return name.Length > 0;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static string StripDll(string name) =>
        name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
}
