using System.Buffers;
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
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The canonical bytes of a JSON value; a fraction, exponent or lone surrogate is refused.</summary>
    public static byte[] Encode(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        Write(node, buffer, 0);
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(JsonNode? node, ArrayBufferWriter<byte> o, int depth)
    {
        if (depth > 256)
        {
            throw new TrustException(TrustFailure.Format, "JSON nested too deeply to sign");
        }

        switch (node)
        {
            case null:
                Raw(o, "null"u8);
                break;
            case JsonObject obj:
                {
                    var props = new List<(byte[] Key, JsonNode? Value)>(obj.Count);
                    foreach (var p in obj)
                    {
                        props.Add((Utf8(p.Key), p.Value));
                    }

                    // UTF-8 byte order is code point order, the order TUF's signers sort by.
                    props.Sort((a, b) => a.Key.AsSpan().SequenceCompareTo(b.Key));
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
                String(o, Utf8(value.GetValue<string>()));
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
                Raw(o, Encoding.ASCII.GetBytes(Integer(value).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
            default:
                throw new TrustException(TrustFailure.Format, "unknown JSON value");
        }
    }

    private static long Integer(JsonValue value)
    {
        if (value.TryGetValue<JsonElement>(out var e))
        {
            var text = e.GetRawText();
            if (text.AsSpan().IndexOfAny(".eE") < 0 && e.TryGetInt64(out var l))
            {
                return l;
            }

            throw new TrustException(TrustFailure.Format, "canonical JSON holds integers only, not " + text);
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

    private static void String(ArrayBufferWriter<byte> o, byte[] utf8)
    {
        Raw(o, "\""u8);
        var start = 0;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] is (byte)'"' or (byte)'\\')
            {
                Raw(o, utf8.AsSpan(start, i - start));
                Raw(o, utf8[i] == (byte)'"' ? "\\\""u8 : "\\\\"u8);
                start = i + 1;
            }
        }

        Raw(o, utf8.AsSpan(start));
        Raw(o, "\""u8);
    }

    private static void Raw(ArrayBufferWriter<byte> o, ReadOnlySpan<byte> bytes) => o.Write(bytes);
}
