/*
 * Turns one JSON value into an object of a requested member type, recursing through array items,
 * list items and object members. TryConvert settles nullable types, "ref" and "asset" objects and
 * null, then passes the rest to ConvertPlain, which tests the target type case by case and calls
 * TryConvert again for nested values. Failure is a false return with an error text that grows a
 * prefix such as "item 2:" on its way out; nothing is logged here and no state is kept between
 * calls. Success can also yield a PendingReference instead of a finished value, so callers must
 * test for one before assigning.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Converts template JSON values into member values of components.</summary>
internal static class ValueConverter
{
    /// <summary>Exactly n finite numbers from a JSON array, or null.</summary>
    public static float[]? Floats(JsonElement e, int n)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Since a
        // wrong length only gives null, callers can try one length after another, as the colour
        // case does with 4 and then 3.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            return null;
        }

        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            // A number too large for a float, such as 1e39, becomes infinity in this cast and
            // makes the whole array unusable.
            var v = (float)item.GetDouble();
            if (!float.IsFinite(v))
            {
                return null;
            }

            result[i++] = v;
        }

        return result;
    }

    /// <summary>
    /// Converts a value for a member type. Object and component references inside the copy are
    /// returned as <see cref="PendingReference"/> for the caller to resolve once the tree exists.
    /// </summary>
    public static bool TryConvert(JsonElement e, Type type, IAssetResolver? resolver, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        // A null fills an int? directly; any other value is converted as a plain int, which still
        // fits because a boxed int? is just a boxed int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            type = underlying;
        }

        // This test comes before "asset", so an object holding both strings counts as a reference.
        // Interface types are let through because the object's or component's real type is not
        // known until the reference is resolved.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var refPath) && refPath.ValueKind == JsonValueKind.String)
        {
            if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
            {
                error = $"a reference cannot fill a {type.Name}";
                return false;
            }

            var comp = e.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            value = new PendingReference(refPath.GetString()!, comp, type);
            return true;
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var assetPath) && assetPath.ValueKind == JsonValueKind.String)
        {
            var path = assetPath.GetString()!;
            if (resolver == null)
            {
                error = $"no asset resolver for asset '{path}'";
                return false;
            }

            var asset = resolver.Resolve(path, type);
            // The type is checked as well as null, so an asset of another kind is reported here
            // instead of failing when the member is set.
            if (asset == null || !type.IsInstanceOfType(asset))
            {
                error = $"asset '{path}' of type {type.Name} is not loaded";
                return false;
            }

            value = asset;
            return true;
        }

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Nullable types have already been unwrapped, so a value type reaching this point has
            // no way to hold null. Reference types succeed with the null set at the top.
            if (type.IsValueType)
            {
                error = $"null for a {type.Name}";
                return false;
            }

            return true;
        }

        try
        {
            return ConvertPlain(e, type, resolver, out value, out error);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException)
        {
            error = $"{Describe(e)} does not fit a {type.Name}";
            return false;
        }
    }

    /// <summary>
    /// Expects nullables to be unwrapped and null, "ref" and "asset" handled already. Cases that
    /// join a type test with a Floats call fall through when the numbers do not match, so a vector
    /// written as an object can still reach the member-by-member case near the end; string, bool,
    /// enum, number and colour fail at once.
    /// </summary>
    private static bool ConvertPlain(JsonElement e, Type type, IAssetResolver? resolver, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                return Fail(e, type, out error);
            }

            value = e.GetString();
            return true;
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return Fail(e, type, out error);
            }

            value = e.GetBoolean();
            return true;
        }

        if (type.IsEnum)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // keep only values the enum declares.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var en) && Enum.IsDefined(type, en!))
            {
                value = en;
                return true;
            }

            // Numbers are not held to declared values: 3 can combine flags 1 and 2 even if no
            // member equals 3.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
            {
                value = Enum.ToObject(type, n);
                return true;
            }

            return Fail(e, type, out error);
        }

        if (IsNumber(type))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(e, type, out error);
            }

            value = NumberOf(e, type);
            return value != null || Fail(e, type, out error);
        }

        if (type == typeof(Vector2) && Floats(e, 2) is { } v2)
        {
            value = new Vector2(v2[0], v2[1]);
            return true;
        }

        if (type == typeof(Vector3) && Floats(e, 3) is { } v3)
        {
            value = new Vector3(v3[0], v3[1], v3[2]);
            return true;
        }

        if (type == typeof(Vector4) && Floats(e, 4) is { } v4)
        {
            value = new Vector4(v4[0], v4[1], v4[2], v4[3]);
            return true;
        }

        if (type == typeof(Quaternion) && Floats(e, 4) is { } q)
        {
            value = new Quaternion(q[0], q[1], q[2], q[3]);
            return true;
        }

        if (type == typeof(Rect) && Floats(e, 4) is { } r)
        {
            value = new Rect(r[0], r[1], r[2], r[3]);
            return true;
        }

        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.FromHex(e.GetString()!) is { } hex)
            {
                value = hex;
                return true;
            }

            // The range test must precede the byte casts, which cannot represent values outside 0
            // to 255. Fractions are cut off, so 127.9 becomes 127.
            if (Floats(e, 4) is { } c4 && c4.All(x => x is >= 0 and <= 255))
            {
                value = new Color((byte)c4[0], (byte)c4[1], (byte)c4[2], (byte)c4[3]);
                return true;
            }

            if (Floats(e, 3) is { } c3 && c3.All(x => x is >= 0 and <= 255))
            {
                value = new Color((byte)c3[0], (byte)c3[1], (byte)c3[2]);
                return true;
            }

            return Fail(e, type, out error);
        }

        if (type.IsArray && e.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // One bad item rejects the whole array: [1, 1.5] for an int[] gives "item 1: 1.5
                // does not fit a Int32", counting from 0.
                if (!TryConvert(item, elementType, resolver, out var v, out error))
                {
                    error = $"item {i}: {error}";
                    return false;
                }

                // A pending reference is a placeholder, not an instance of the element type, so
                // SetValue would throw on it.
                if (v is PendingReference)
                {
                    error = "references inside arrays are not supported";
                    return false;
                }

                array.SetValue(v, i++);
            }

            value = array;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && e.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryConvert(item, elementType, resolver, out var v, out error) || v is PendingReference)
                {
                    // TryConvert leaves the error empty on success, so an empty text here means
                    // the item converted but was a reference.
                    error = $"item {i}: {(error.Length > 0 ? error : "references inside lists are not supported")}";
                    return false;
                }

                list.Add(v);
                i++;
            }

            value = list;
            return true;
        }

        // EngineObject types are never built from members; they have to come through "ref" or
        // "asset". Structs need no declared constructor, while classes need a public parameterless
        // one.
        if (e.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && !typeof(EngineObject).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // Held as object, a struct stays in a single box while its members are filled in.
            // Members the JSON leaves out keep what construction gave them.
            var target = Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                var member = MemberFinder.Find(type, p.Name);
                if (member == null)
                {
                    error = $"{type.Name} has no member \"{p.Name}\"";
                    return false;
                }

                if (!TryConvert(p.Value, MemberFinder.TypeOf(member), resolver, out var v, out error) || v is PendingReference)
                {
                    error = $"{type.Name}.{p.Name}: {(error.Length > 0 ? error : "references are only for component members")}";
                    return false;
                }

                MemberFinder.Set(member, target, v);
            }

            value = target;
            return true;
        }

        return Fail(e, type, out error);
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(byte)
        || t == typeof(short) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Returns a boxed value of exactly type t, or null when the number does not fit, which
    /// ConvertPlain turns into an error.
    /// </summary>
    private static object? NumberOf(JsonElement e, Type t)
    {
        if (t == typeof(float))
        {
            var f = (float)e.GetDouble();
            return float.IsFinite(f) ? f : null;
        }

        if (t == typeof(double))
        {
            return e.GetDouble();
        }

        if (t == typeof(decimal))
        {
            return e.TryGetDecimal(out var m) ? m : null;
        }

        // Whole-number members take whole numbers only; 1.5 into an int is a mistake worth reporting.
        if (!e.TryGetInt64(out var l))
        {
            return null;
        }

        try
        {
            // ChangeType checks the range: 300 for a byte overflows and ends as null instead of
            // wrapping to 44.
            return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private static bool Fail(JsonElement e, Type type, out string error)
    {
        error = $"{Describe(e)} does not fit a {type.Name}";
        return false;
    }

    private static string Describe(JsonElement e)
    {
        // Raw text keeps the quotes around strings, so "5" and 5 look different in an error.
        // Longer values are cut to 40 characters plus the dots.
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
