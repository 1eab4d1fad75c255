using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds component types by name across every loaded assembly, including assemblies loaded
/// from bytes after start (the cache is dropped whenever an assembly loads).
/// </summary>
public static class TypeFinder
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    // Each assembly's component types by short name, the first of each name in the assembly's own
    // order. An assembly's types never change, so this outlives the name cache; listing every type
    // of every assembly again for each name was most of a start's template cost.
    private static readonly ConditionalWeakTable<Assembly, Dictionary<string, Type>> ShortNames = new();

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
                ComponentsByShortName(asm).TryGetValue(name, out shortMatch);
            }
        }

        return shortMatch;
    }

    private static Dictionary<string, Type> ComponentsByShortName(Assembly asm) => ShortNames.GetValue(asm, a =>
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        if (CanHoldComponents(a))
        {
            foreach (var t in SafeTypes(a))
            {
                if (IsComponent(t))
                {
                    byName.TryAdd(t.Name, t);
                }
            }
        }

        return byName;
    });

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
