using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds component types by name across every loaded assembly, including assemblies loaded
/// from bytes after start (the cache is dropped whenever an assembly loads).
/// </summary>
public static class TypeFinder
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    // Each assembly's type names: short name to the full names that have it, in the assembly's own
    // order, read from its metadata. An assembly's types never change, so this outlives the name
    // cache; loading every type of every assembly again for each name was most of a start's
    // template cost.
    private static readonly ConditionalWeakTable<Assembly, Dictionary<string, List<string>>> ShortNames = new();

    static TypeFinder()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();
    }

    /// <summary>A component type by full name ("Ns.Type") or, failing that, by its short name; null when none.</summary>
    public static Type? FindComponentType(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        return Cache.GetOrAdd(name, Search);
    }

    private static Type? Search(string name)
    {
        Type? shortMatch = null;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();

        // Newest assemblies last in the list; a hot-loaded game type wins over an older copy.
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            var asm = assemblies[i];
            if (asm.IsDynamic)
            {
                continue;
            }

            var exact = asm.GetType(name, throwOnError: false);
            if (exact != null && IsComponent(exact))
            {
                return exact;
            }

            var asmName = asm.GetName().Name ?? string.Empty;
            var isFramework = asmName.StartsWith("System", StringComparison.Ordinal) || asmName.StartsWith("Microsoft", StringComparison.Ordinal);
            if (shortMatch == null && !name.Contains('.') && !isFramework)
            {
                shortMatch = FirstComponentNamed(asm, name);
            }
        }

        return shortMatch;
    }

    // The first type of the assembly (in its own order) with this short name that is a component.
    private static Type? FirstComponentNamed(Assembly asm, string name)
    {
        var names = ShortNames.GetValue(asm, TypeNames);
        if (!names.TryGetValue(name, out var fullNames))
        {
            return null;
        }

        foreach (var fullName in fullNames)
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null && IsComponent(t))
            {
                return t;
            }
        }

        return null;
    }

    private static unsafe Dictionary<string, List<string>> TypeNames(Assembly asm)
    {
        var byName = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!CanHoldComponents(asm))
        {
            return byName;
        }

        void Add(string shortName, string fullName)
        {
            if (!byName.TryGetValue(shortName, out var list))
            {
                byName[shortName] = list = [];
            }

            list.Add(fullName);
        }

        if (!asm.TryGetRawMetadata(out var blob, out var length))
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.FullName != null)
                {
                    Add(t.Name, t.FullName);
                }
            }

            return byName;
        }

        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            var shortName = reader.GetString(def.Name);
            if (shortName != "<Module>")
            {
                Add(shortName, ReflectionName(reader, def));
            }
        }

        return byName;
    }

    // The name Assembly.GetType takes: "Ns.Type", nested types after a '+', its own separators escaped.
    private static string ReflectionName(MetadataReader reader, TypeDefinition def)
    {
        var name = Escape(reader.GetString(def.Name));
        var outer = def.GetDeclaringType();
        if (!outer.IsNil)
        {
            return ReflectionName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        }

        var ns = Escape(reader.GetString(def.Namespace));
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static string Escape(string part)
    {
        if (part.AsSpan().IndexOfAny("\\+,[]&*") < 0)
        {
            return part;
        }

        var escaped = new System.Text.StringBuilder(part.Length + 4);
        foreach (var c in part)
        {
            if (c is '\\' or '+' or ',' or '[' or ']' or '&' or '*')
            {
                escaped.Append('\\');
            }

            escaped.Append(c);
        }

        return escaped.ToString();
    }

    // A component derives from the engine's component type, so only the engine and assemblies that
    // reference it can declare one (libraries such as the cryptography one hold thousands of types).
    private static bool CanHoldComponents(Assembly asm)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine)
        {
            return true;
        }

        var engineName = engine.GetName().Name;
        return asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition;

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
