using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by name across every loaded assembly, including assemblies loaded
/// from bytes after start (the cache is dropped whenever an assembly loads).
/// </summary>
public static class TypeFinder
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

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
                foreach (var t in SafeTypes(asm))
                {
                    if (t.Name == name && IsComponent(t))
                    {
                        shortMatch = t;
                        break;
                    }
                }
            }
        }

        return shortMatch;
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
