using System.Collections;
using System.Reflection;

/// <summary>Flattens any object into name, type and value texts by reflection, for an inspector of script values.</summary>
public class LuaDebugTool
{
    private static readonly HashSet<Type> SimpleTypes = new()
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(char), typeof(decimal), typeof(double), typeof(float),
        typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(short), typeof(ushort), typeof(string),
    };

    /// <summary>True for compound types (worth inspecting further); false for simple values and enumerations.</summary>
    public static bool checkIsValue(Type valueType)
    {
        ArgumentNullException.ThrowIfNull(valueType);
        if (SimpleTypes.Contains(valueType))
        {
            return false;
        }

        return !valueType.IsEnum;
    }

    /// <summary>
    /// The members of an object: an array's elements as texts, a generic collection's items by
    /// index, or else every public property and field. Errors (a null object, a null element, a
    /// generic type without Count or an integer Item) reach the caller; no partial list is returned.
    /// </summary>
    public static List<LuaValueInfo> getUserDataInfo(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        var list = new List<LuaValueInfo>();
        if (type.IsArray)
        {
            var i = 0;
            foreach (var element in (IEnumerable)obj)
            {
                var s = element!.ToString()!;
                list.Add(new LuaValueInfo { name = "[" + i + "]", valueStr = s, valueType = s.GetType().FullName!, isValue = checkIsValue(s.GetType()) });
                i++;
            }

            return list;
        }

        if (type.IsGenericType)
        {
            var countProperty = type.GetProperty("Count") ?? throw new InvalidOperationException($"{type.FullName} has no Count property");
            var itemProperty = type.GetProperty("Item") ?? throw new InvalidOperationException($"{type.FullName} has no Item property");
            var n = Convert.ToInt32(countProperty.GetValue(obj, null), System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < n; i++)
            {
                var item = itemProperty.GetValue(obj, new object[] { i })!;
                var itemType = item.GetType();
                list.Add(new LuaValueInfo { name = "[" + i + "]", valueStr = item.ToString()!, valueType = itemType.FullName!, isValue = checkIsValue(itemType) });
            }

            return list;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        foreach (var p in type.GetProperties(flags))
        {
            object? value;
            try
            {
                value = p.GetValue(obj, null);
            }
            catch (Exception ex) when (ex is TargetInvocationException or TargetParameterCountException or ArgumentException or MethodAccessException or NotSupportedException or InvalidOperationException)
            {
                value = null;
            }

            list.Add(Entry(p.Name, value));
        }

        foreach (var f in type.GetFields(flags))
        {
            object? value;
            try
            {
                value = f.GetValue(obj);
            }
            catch (Exception ex) when (ex is TargetInvocationException or FieldAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                continue;
            }

            list.Add(Entry(f.Name, value));
        }

        return list;
    }

    private static LuaValueInfo Entry(string name, object? value)
    {
        if (value == null)
        {
            return new LuaValueInfo { name = name, valueStr = "Null", valueType = " ", isValue = false };
        }

        var t = value.GetType();
        return new LuaValueInfo { name = name, valueStr = value.ToString() ?? "Null", valueType = t.FullName ?? t.Name, isValue = checkIsValue(t) };
    }
}
