/*
 * Maps a member name from a template to reflection data and writes values through it. Find answers
 * from a shared cache and runs Search on a miss; callers then pass the result to TypeOf to learn
 * the type to convert to, and to Set to store the value.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds public fields and settable properties by name (exact first, then ignoring case).</summary>
internal static class MemberFinder
{
    /// <summary>
    /// Misses are cached as null too, so an unknown name costs one search per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Cache = new();

    public static MemberInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        try
        {
            return Search(key.Item1, key.Item2);
        }
        catch (AmbiguousMatchException)
        {
            // Several equally good matches, such as properties differing only in case, count as
            // not found.
            return null;
        }
    });

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    private static MemberInfo? Search(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var ignoreCase in new[] { false, true })
        {
            var f = ignoreCase ? flags | BindingFlags.IgnoreCase : flags;
            var field = type.GetField(name, f);
            // Readonly and const fields are passed over, so the search goes on to properties.
            if (field != null && !field.IsInitOnly && !field.IsLiteral)
            {
                return field;
            }

            var prop = type.GetProperty(name, f);
            // CanWrite is also true for a private setter, hence the separate check.
            if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
            {
                return prop;
            }
        }

        return null;
    }
}
