/*
 * Turns JSON into one fixed byte sequence, so equal content gives equal bytes to sign or check
 * whatever its original spacing, key order or escapes. One public overload walks a node tree, the
 * other a parsed element; each starts a private recursive Write at depth 0 that appends to a
 * single growing buffer, copied out at the end. The two walks sort names by different means but
 * must agree byte for byte. Refusals raised here are TrustException with the Format failure, and
 * since bytes are returned only after the whole walk, a refused value yields no partial result.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>
/// OLPC canonical JSON, the form TUF signs: no whitespace, object keys sorted by code point,
/// strings in UTF-8 with only backslash and double quote escaped, integers only.
/// </summary>
public static class CanonicalJson
{
    /// <summary>
    /// The second argument makes invalid UTF-16 throw instead of turning into U+FFFD; without it,
    /// two different broken strings could encode to the same signed bytes.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The canonical bytes of a JSON value; a fraction, exponent or lone surrogate is refused.</summary>
    public static byte[] Encode(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        Write(node, buffer, 0);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The canonical bytes of a parsed JSON value (no node tree is built: faster for large metadata).</summary>
    public static byte[] Encode(JsonElement element)
    {
        // The canonical form is never longer than the text received (it only drops whitespace).
        var buffer = new ArrayBufferWriter<byte>(Math.Max(256, JsonMarshal.GetRawUtf8Value(element).Length));
        Write(element, buffer, 0);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The outermost value has depth 0 and each object or array adds one, so in [[1]] the number is
    /// at depth 2. Values down to depth 256 are accepted. The limit keeps the recursion from
    /// exhausting the stack, which .NET code cannot catch.
    /// </summary>
    private static void Write(JsonElement e, ArrayBufferWriter<byte> o, int depth)
    {
        if (depth > 256)
        {
            throw new TrustException(TrustFailure.Format, "JSON nested too deeply to sign");
        }

        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    // The fast path must write nothing when it returns false, because the sorted
                    // path below appends to the same buffer.
                    if (WriteIfSorted(e, o, depth))
                    {
                        break;
                    }

                    // Names as UTF-8: the raw bytes when unescaped (no string is made), whose byte
                    // order is code point order.
                    var props = new List<(byte[] Name, JsonElement Value)>();
                    foreach (var p in e.EnumerateObject())
                    {
                        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
                        props.Add((raw.IndexOf((byte)'\\') < 0 ? raw.ToArray() : Utf8(p.Name), p.Value));
                    }

                    props.Sort(static (a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
                    Raw(o, "{"u8);
                    for (var i = 0; i < props.Count; i++)
                    {
                        if (i > 0)
                        {
                            Raw(o, ","u8);
                        }

                        StringUtf8(o, props[i].Name);
                        Raw(o, ":"u8);
                        Write(props[i].Value, o, depth + 1);
                    }

                    Raw(o, "}"u8);
                    break;
                }

            case JsonValueKind.Array:
                {
                    Raw(o, "["u8);
                    var first = true;
                    // Array order is part of the content, so items are written as they come and
                    // never sorted.
                    foreach (var item in e.EnumerateArray())
                    {
                        if (!first)
                        {
                            Raw(o, ","u8);
                        }

                        first = false;
                        Write(item, o, depth + 1);
                    }

                    Raw(o, "]"u8);
                    break;
                }

            case JsonValueKind.String:
                {
                    // Without escapes the raw token already is the canonical form, quotes included.
                    var raw = JsonMarshal.GetRawUtf8Value(e);
                    if (raw.IndexOf((byte)'\\') < 0)
                    {
                        Raw(o, raw);
                    }
                    else
                    {
                        String(o, e.GetString()!);
                    }

                    break;
                }

            case JsonValueKind.Number:
                {
                    // The number is parsed and printed again rather than copied, so "-0" becomes
                    // "0". Tokens such as 1.0 and 1e3, or one beyond the range of long, are
                    // refused even where their value is whole.
                    var value = e.TryGetInt64(out var l) ? l : throw new TrustException(TrustFailure.Format, "canonical JSON holds integers only, not " + e.GetRawText());
                    // Twenty bytes hold the longest long, -9223372036854775808: a sign and 19
                    // digits.
                    var span = o.GetSpan(20);
                    value.TryFormat(span, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
                    o.Advance(written);
                    break;
                }

            case JsonValueKind.True:
                Raw(o, "true"u8);
                break;
            case JsonValueKind.False:
                Raw(o, "false"u8);
                break;
            default:
                Raw(o, "null"u8);
                break;
        }
    }

    // Most objects a repository writes already have their names in order and unescaped (the
    // 10,000 entries of a targets role, each entry's fields): those are written as they come,
    // without copying a name. False, with nothing written, for any other object.
    private static bool WriteIfSorted(JsonElement e, ArrayBufferWriter<byte> o, int depth)
    {
        // This first pass only checks. Each name must be strictly greater than the one before it,
        // so "a","b" passes while "b","a" and a repeated "a" return false.
        var count = 0;
        JsonProperty previous = default;
        foreach (var p in e.EnumerateObject())
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(p);
            if (raw.IndexOf((byte)'\\') >= 0 || (count > 0 && JsonMarshal.GetRawUtf8PropertyName(previous).SequenceCompareTo(raw) >= 0))
            {
                return false;
            }

            previous = p;
            count++;
        }

        Raw(o, "{"u8);
        var first = true;
        // Only this object's own names were checked; each child goes back through Write and is
        // sorted there if it needs it.
        foreach (var p in e.EnumerateObject())
        {
            if (!first)
            {
                Raw(o, ","u8);
            }

            first = false;
            // A quote inside a JSON name is always escaped, so a name that passed the backslash
            // test holds nothing for StringUtf8 to escape.
            StringUtf8(o, JsonMarshal.GetRawUtf8PropertyName(p));
            Raw(o, ":"u8);
            Write(p.Value, o, depth + 1);
        }

        Raw(o, "}"u8);
        return true;
    }

    private static void Write(JsonNode? node, ArrayBufferWriter<byte> o, int depth)
    {
        if (depth > 256)
        {
            throw new TrustException(TrustFailure.Format, "JSON nested too deeply to sign");
        }

        switch (node)
        {
            // A JSON null in a node tree is a null reference, so this case serves null members and
            // items as well as a null passed to Encode.
            case null:
                Raw(o, "null"u8);
                break;
            case JsonObject obj:
                {
                    // The members are sorted in a copy, which leaves the caller's object in its
                    // own order.
                    var props = new List<KeyValuePair<string, JsonNode?>>(obj.Count);
                    props.AddRange(obj);
                    props.Sort(static (a, b) => CompareCodePoints(a.Key, b.Key));
                    Raw(o, "{"u8);
                    for (var i = 0; i < props.Count; i++)
                    {
                        if (i > 0)
                        {
                            Raw(o, ","u8);
                        }

                        String(o, props[i].Key);
                        Raw(o, ":"u8);
                        Write(props[i].Value, o, depth + 1);
                    }

                    Raw(o, "}"u8);
                    break;
                }

            case JsonArray arr:
                Raw(o, "["u8);
                for (var i = 0; i < arr.Count; i++)
                {
                    if (i > 0)
                    {
                        Raw(o, ","u8);
                    }

                    Write(arr[i], o, depth + 1);
                }

                Raw(o, "]"u8);
                break;
            case JsonValue value:
                WriteValue(value, o);
                break;
            default:
                throw new TrustException(TrustFailure.Format, "unknown JSON node");
        }
    }

    private static void WriteValue(JsonValue value, ArrayBufferWriter<byte> o)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                String(o, value.GetValue<string>());
                break;
            case JsonValueKind.True:
                Raw(o, "true"u8);
                break;
            case JsonValueKind.False:
                Raw(o, "false"u8);
                break;
            case JsonValueKind.Null:
                Raw(o, "null"u8);
                break;
            case JsonValueKind.Number:
                {
                    var span = o.GetSpan(20);
                    Integer(value).TryFormat(span, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
                    o.Advance(written);
                }

                break;
            default:
                throw new TrustException(TrustFailure.Format, "unknown JSON value");
        }
    }

    /// <summary>
    /// A parsed value is backed by a JsonElement, while one built in code holds a .NET number, so
    /// the types are tried in turn. A ulong passes up to 9223372036854775807; a larger one, or a
    /// value held as double, ends at the throw.
    /// </summary>
    private static long Integer(JsonValue value)
    {
        // TryGetInt64 takes the whole token or nothing: fractions and exponents fail it.
        if (value.TryGetValue<JsonElement>(out var e))
        {
            return e.TryGetInt64(out var l) ? l : throw new TrustException(TrustFailure.Format, "canonical JSON holds integers only, not " + e.GetRawText());
        }

        if (value.TryGetValue<long>(out var v))
        {
            return v;
        }

        if (value.TryGetValue<int>(out var i))
        {
            return i;
        }

        if (value.TryGetValue<ulong>(out var u) && u <= long.MaxValue)
        {
            return (long)u;
        }

        throw new TrustException(TrustFailure.Format, "canonical JSON holds integers only");
    }

    // Code point order from UTF-16 units: at the first difference, a surrogate (a code point
    // above U+FFFF) sorts after every other unit.
    private static int CompareCodePoints(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length);
        var i = a.AsSpan(0, n).CommonPrefixLength(b.AsSpan(0, n));
        // With no difference in the shared length the shorter name comes first, "ab" before "abc",
        // as it does in the byte comparison of the element walk.
        if (i == n)
        {
            return a.Length.CompareTo(b.Length);
        }

        return Weight(a[i]).CompareTo(Weight(b[i]));
    }

    /// <summary>
    /// Swaps the two top ranges of UTF-16 units: surrogates D800-DFFF move to F800-FFFF, and
    /// E000-FFFF moves down to D800-F7FF. U+FFFD thus weighs F7FD and the first unit of U+1F600,
    /// D83D, weighs F83D, so U+FFFD sorts first; the plain units would give the reverse. Order
    /// within each range is kept.
    /// </summary>
    private static int Weight(char c) => c switch
    {
        >= '\uD800' and <= '\uDFFF' => c + 0x2000,
        >= '\uE000' => c - 0x800,
        _ => c,
    };

    private static byte[] Utf8(string s)
    {
        try
        {
            return StrictUtf8.GetBytes(s);
        }
        catch (EncoderFallbackException e)
        {
            throw new TrustException(TrustFailure.Format, "a string that is not valid Unicode", e);
        }
    }

    /// <summary>
    /// Expects text already free of JSON escapes, or its backslashes would be doubled. Searching
    /// single bytes is sound because every byte of a multi-byte UTF-8 character is 0x80 or above
    /// and cannot equal a quote or backslash.
    /// </summary>
    private static void StringUtf8(ArrayBufferWriter<byte> o, ReadOnlySpan<byte> utf8)
    {
        Raw(o, "\""u8);
        while (true)
        {
            var cut = utf8.IndexOfAny((byte)'"', (byte)'\\');
            Raw(o, cut < 0 ? utf8 : utf8[..cut]);
            if (cut < 0)
            {
                break;
            }

            Raw(o, utf8[cut] == (byte)'"' ? "\\\""u8 : "\\\\"u8);
            utf8 = utf8[(cut + 1)..];
        }

        Raw(o, "\""u8);
    }

    /// <summary>
    /// Writes a"b as "a\"b", one run at a time between escaped characters. Everything else goes out
    /// as plain UTF-8, a line feed as the single byte 0x0A.
    /// </summary>
    private static void String(ArrayBufferWriter<byte> o, string s)
    {
        Raw(o, "\""u8);
        var rest = s.AsSpan();
        while (true)
        {
            // A cut falls only at a quote or backslash, never inside a surrogate pair, so each
            // part can be encoded on its own.
            var cut = rest.IndexOfAny('"', '\\');
            var part = cut < 0 ? rest : rest[..cut];
            try
            {
                // GetBytes throws when the span is too small, so the worst case is reserved and
                // Advance then counts only the bytes really written.
                var span = o.GetSpan(StrictUtf8.GetMaxByteCount(part.Length));
                o.Advance(StrictUtf8.GetBytes(part, span));
            }
            catch (EncoderFallbackException e)
            {
                throw new TrustException(TrustFailure.Format, "a string that is not valid Unicode", e);
            }

            if (cut < 0)
            {
                break;
            }

            Raw(o, rest[cut] == '"' ? "\\\""u8 : "\\\\"u8);
            rest = rest[(cut + 1)..];
        }

        Raw(o, "\""u8);
    }

    private static void Raw(ArrayBufferWriter<byte> o, ReadOnlySpan<byte> bytes) => o.Write(bytes);
}
