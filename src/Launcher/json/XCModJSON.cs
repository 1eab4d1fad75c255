using System.Collections;
using System.Globalization;
using System.Text;

/// <summary>
/// A small JSON reader and writer over hash tables, lists, strings, doubles, booleans and nulls,
/// offered to the game code; it remembers where the last decode stopped so a caller can show
/// the offending text.
/// </summary>
public class XCModJSON
{
    /// <summary>End of input or an unrecognised character.</summary>
    public const int TOKEN_NONE = 0;

    /// <summary>An opening brace.</summary>
    public const int TOKEN_CURLY_OPEN = 1;

    /// <summary>A closing brace.</summary>
    public const int TOKEN_CURLY_CLOSE = 2;

    /// <summary>An opening bracket.</summary>
    public const int TOKEN_SQUARED_OPEN = 3;

    /// <summary>A closing bracket.</summary>
    public const int TOKEN_SQUARED_CLOSE = 4;

    /// <summary>A colon.</summary>
    public const int TOKEN_COLON = 5;

    /// <summary>A comma.</summary>
    public const int TOKEN_COMMA = 6;

    /// <summary>A double quote, the start of a string.</summary>
    public const int TOKEN_STRING = 7;

    /// <summary>A minus sign or a digit, the start of a number.</summary>
    public const int TOKEN_NUMBER = 8;

    /// <summary>The word true.</summary>
    public const int TOKEN_TRUE = 9;

    /// <summary>The word false.</summary>
    public const int TOKEN_FALSE = 10;

    /// <summary>The word null.</summary>
    public const int TOKEN_NULL = 11;

    /// <summary>Initial capacity, in characters, of the text buffer of each encode.</summary>
    public const int BUILDER_CAPACITY = 2000;

    /// <summary>
    /// Deepest nesting of objects and arrays a decode accepts, and the deepest an encode writes.
    /// The reader keeps its open containers on a list of its own, so its stack use does not
    /// grow with the nesting; the bound keeps a hostile text of a million brackets from costing
    /// memory and time, and deeper input fails like a syntax error at the bracket that goes too deep.
    /// </summary>
    public const int MAX_DEPTH = 512;

    /// <summary>-1 when the last decode succeeded, else the character index where it stopped.</summary>
    public static int lastErrorIndex = -1;

    /// <summary>The text given to the last decode.</summary>
    public static string? lastDecode = string.Empty;

    // Object keys repeat across a document; one shared string per distinct short key saves most allocations.
    private const int KeyCacheSize = 1024;
    private const int KeyCacheMaxLength = 32;

    // Small whole numbers are boxed once; a box is never changed, so sharing it is safe.
    private const int SmallIntegerCount = 4096;
    private static object[]? SmallIntegers;

    [ThreadStatic] private static string?[]? keyCache;
    [ThreadStatic] private static List<KeyValuePair<string, object?>>? memberStack;
    [ThreadStatic] private static List<object?>? elementStack;
    [ThreadStatic] private static StringBuilder? escapeBuilder;
    [ThreadStatic] private static List<NestFrame>? frameStack;
    [ThreadStatic] private static List<WriteFrame>? writeStack;

    // Shared buffers grown past this by one large text are let go rather than kept for the thread's life.
    private const int KeptBufferLimit = 1 << 16;

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>Decodes a JSON text into hash tables, lists, strings, doubles, booleans and nulls; null on failure.</summary>
    public static object? jsonDecode(string? json)
    {
        lastDecode = json;
        if (json == null)
        {
            return null;
        }

        // Read the text in place: a copy into a character array would be one more large object per decode.
        var index = 0;
        var success = true;
        object? value;
        try
        {
            value = parseValue(json, ref index, ref success, 0);
        }
        finally
        {
            ReleaseBuffers();
        }

        lastErrorIndex = success ? -1 : index;
        return value;
    }

    /// <summary>Encodes a value tree as compact JSON text; null when some value cannot be written, the tree holds itself, or it nests deeper than a decode accepts.</summary>
    public static string? jsonEncode(object? json)
    {
        var builder = new StringBuilder(BUILDER_CAPACITY);
        return serializeValue(json, builder) ? builder.ToString() : null;
    }

    /// <summary>Whether the last decode succeeded (tells a failure from a decoded null).</summary>
    public static bool lastDecodeSuccessful() => lastErrorIndex == -1;

    /// <summary>The character index at which the last decode stopped, or -1.</summary>
    public static int getLastErrorIndex() => lastErrorIndex;

    /// <summary>The text around the last decode error, for showing to a developer; empty when there was none.</summary>
    public static string getLastErrorSnippet()
    {
        if (lastErrorIndex == -1 || lastDecode == null)
        {
            return string.Empty;
        }

        var start = Math.Max(0, lastErrorIndex - 5);
        var end = lastErrorIndex + 15;
        if (end >= lastDecode.Length)
        {
            end = lastDecode.Length - 1;
        }

        var length = end - start + 1;
        return length <= 0 ? string.Empty : lastDecode.Substring(start, length);
    }

    /// <summary>
    /// Reads an object or array and everything nested in it with a stack of its own instead of
    /// recursion: the stack a decode needs no longer grows with the nesting, so a game thread
    /// with a small stack decodes the deepest accepted text as well as the main thread does.
    /// <paramref name="depth"/> is the number of containers already open around this one.
    /// </summary>
    internal static object? parseNested(ReadOnlySpan<char> json, ref int index, ref bool success, int depth, bool isObject)
    {
        // Members and elements are gathered on shared stacks first so each container is made once at its final size.
        var members = memberStack ??= new List<KeyValuePair<string, object?>>(64);
        var elements = elementStack ??= new List<object?>(64);
        var frames = frameStack ??= new List<NestFrame>(16);
        var firstFrame = frames.Count;
        var firstMember = members.Count;
        var firstElement = elements.Count;
        frames.Add(new NestFrame(isObject, isObject ? members.Count : elements.Count));
        nextToken(json, ref index); // the opening brace or bracket
        while (true)
        {
            var frame = frames[^1];
            var next = index; // the token is read once; the index moves only when it is taken
            var token = nextToken(json, ref next);
            if (token == TOKEN_NONE)
            {
                break;
            }

            if (token == TOKEN_COMMA)
            {
                index = next;
                continue;
            }

            object? done = null;
            var closed = false;
            if (frame.IsObject && token == TOKEN_CURLY_CLOSE)
            {
                index = next;
                var count = members.Count - frame.First;
                var table = new Hashtable(TableCapacity(count));
                for (var i = frame.First; i < members.Count; i++)
                {
                    table[members[i].Key] = members[i].Value;
                }

                members.RemoveRange(frame.First, count);
                done = table;
                closed = true;
            }
            else if (!frame.IsObject && token == TOKEN_SQUARED_CLOSE)
            {
                index = next;
                var count = elements.Count - frame.First;
                var array = new ArrayList(count);
                for (var i = frame.First; i < elements.Count; i++)
                {
                    array.Add(elements[i]);
                }

                elements.RemoveRange(frame.First, count);
                done = array;
                closed = true;
            }

            if (closed)
            {
                frames.RemoveAt(frames.Count - 1);
                if (frames.Count == firstFrame)
                {
                    return done;
                }

                Place(frames, members, elements, done);
                continue;
            }

            if (frame.IsObject)
            {
                var name = parseKey(json, ref index);
                if (name == null || nextToken(json, ref index) != TOKEN_COLON)
                {
                    break;
                }

                frames[^1] = frame with { Key = name };
            }

            var valueNext = index;
            var valueToken = nextToken(json, ref valueNext);
            if (valueToken == TOKEN_CURLY_OPEN || valueToken == TOKEN_SQUARED_OPEN)
            {
                if (TooDeep(json, ref index, depth + frames.Count - firstFrame))
                {
                    break;
                }

                var opensObject = valueToken == TOKEN_CURLY_OPEN;
                frames.Add(new NestFrame(opensObject, opensObject ? members.Count : elements.Count));
                index = valueNext;
                continue;
            }

            var ok = true;
            var value = parseValue(json, ref index, ref ok, depth + frames.Count - firstFrame);
            if (!ok)
            {
                break;
            }

            Place(frames, members, elements, value);
        }

        // A failure anywhere inside leaves nothing of this container on the shared stacks.
        members.RemoveRange(firstMember, members.Count - firstMember);
        elements.RemoveRange(firstElement, elements.Count - firstElement);
        frames.RemoveRange(firstFrame, frames.Count - firstFrame);
        success = false;
        return null;
    }

    private static void Place(List<NestFrame> frames, List<KeyValuePair<string, object?>> members, List<object?> elements, object? value)
    {
        var parent = frames[^1];
        if (parent.IsObject)
        {
            members.Add(new KeyValuePair<string, object?>(parent.Key!, value));
        }
        else
        {
            elements.Add(value);
        }
    }

    /// <summary>One open container of a nested read: its kind, where its items start on the shared stack, and the key awaiting a value.</summary>
    internal readonly record struct NestFrame(bool IsObject, int First, string? Key = null);

    /// <summary>Reads any value; clears <paramref name="success"/> on a syntax error.</summary>
    internal static object? parseValue(ReadOnlySpan<char> json, ref int index, ref bool success, int depth = 0)
    {
        var next = index;
        switch (nextToken(json, ref next))
        {
            case TOKEN_STRING:
            {
                var text = parseKey(json, ref index);
                if (text == null)
                {
                    success = false;
                }

                return text;
            }

            case TOKEN_NUMBER:
            {
                var number = parseNumber(json, ref index);
                return number >= 0 && number < SmallIntegerCount && number == Math.Floor(number) && !double.IsNegative(number)
                    ? (SmallIntegers ??= MakeSmallIntegers())[(int)number]
                    : number;
            }
            case TOKEN_CURLY_OPEN:
            {
                if (TooDeep(json, ref index, depth))
                {
                    success = false;
                    return null;
                }

                return parseNested(json, ref index, ref success, depth, isObject: true);
            }

            case TOKEN_SQUARED_OPEN:
            {
                if (TooDeep(json, ref index, depth))
                {
                    success = false;
                    return null;
                }

                return parseNested(json, ref index, ref success, depth, isObject: false);
            }

            case TOKEN_TRUE:
                index = next;
                return BoxedTrue;
            case TOKEN_FALSE:
                index = next;
                return BoxedFalse;
            case TOKEN_NULL:
                index = next;
                return null;
            default:
                success = false;
                return null;
        }
    }

    /// <summary>Reads a quoted string; null when it is not closed or ends inside an escape.</summary>
    internal static string? parseString(ReadOnlySpan<char> json, ref int index)
    {
        eatWhitespace(json, ref index);
        index++; // the opening quote, whatever it is
        var start = index;
        var length = json.Length;

        // Most strings hold no escape: take them in one piece.
        var i = start;
        while (i < length)
        {
            var c = json[i];
            if (c == '"')
            {
                index = i + 1;
                return new string(json.Slice(start, i - start));
            }

            if (c == '\\')
            {
                break;
            }

            i++;
        }

        if (i >= length)
        {
            index = length;
            return null;
        }

        // One builder serves every escaped string of the thread; only the finished text is new.
        var builder = escapeBuilder ??= new StringBuilder(256);
        builder.Clear();
        builder.Append(json.Slice(start, i - start));
        index = i;
        while (index < length)
        {
            var c = json[index++];
            if (c == '"')
            {
                return builder.ToString();
            }

            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }

            if (index == length)
            {
                return null;
            }

            c = json[index++];
            switch (c)
            {
                case '"':
                case '\\':
                case '/':
                    builder.Append(c);
                    break;
                case 'b':
                    builder.Append('\b');
                    break;
                case 'f':
                    builder.Append('\f');
                    break;
                case 'n':
                    builder.Append('\n');
                    break;
                case 'r':
                    builder.Append('\r');
                    break;
                case 't':
                    builder.Append('\t');
                    break;
                case 'u':
                {
                    if (length - index < 4)
                    {
                        return null;
                    }

                    var code = ParseHex4(json, index);
                    index += 4;
                    if (code >= 0xD800 && code <= 0xDBFF && TryLowSurrogateEscape(json, index, out var low))
                    {
                        // A pair of escapes is one character beyond the basic plane, as the writer emits it.
                        builder.Append((char)code).Append((char)low);
                        index += 6;
                    }
                    else if (code >= 0xD800 && code <= 0xDFFF)
                    {
                        // A lone half of a pair is no character: raise the argument error.
                        builder.Append(char.ConvertFromUtf32((int)code));
                    }
                    else
                    {
                        builder.Append((char)code);
                    }

                    break;
                }

                default:
                    break; // an unknown escape is dropped
            }
        }

        return null;
    }

    /// <summary>Reads a string as <see cref="parseString"/> does, sharing one string per distinct short text (keys and enum-like values repeat).</summary>
    internal static string? parseKey(ReadOnlySpan<char> json, ref int index)
    {
        eatWhitespace(json, ref index);
        var start = index + 1;
        var end = start;
        var limit = Math.Min(json.Length, start + KeyCacheMaxLength);
        while (end < limit && json[end] != '"' && json[end] != '\\')
        {
            end++;
        }

        if (end >= limit || json[end] != '"')
        {
            return parseString(json, ref index);
        }

        var span = json.Slice(start, end - start);
        var cache = keyCache ??= new string?[KeyCacheSize];
        var slot = (int)(SlotHash(span) % KeyCacheSize);
        var cached = cache[slot];
        index = end + 1;
        if (cached != null && span.SequenceEqual(cached))
        {
            return cached;
        }

        var key = new string(span);
        cache[slot] = key;
        return key;
    }

    /// <summary>Reads a number as a double; a malformed run raises a format error.</summary>
    internal static double parseNumber(ReadOnlySpan<char> json, ref int index)
    {
        eatWhitespace(json, ref index);
        var lastIndex = getLastIndexOfNumber(json, index);
        var charLength = lastIndex - index + 1;
        var run = json.Slice(index, charLength);
        if (!TryParseShortDecimal(run, out var number))
        {
            number = double.Parse(run, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        index = lastIndex + 1;
        return number;
    }

    // Plain decimals of up to 15 digits are exact as a whole number divided by a power of ten
    // (both exact in a double, so the quotient is correctly rounded), which spares the general parser.
    private static bool TryParseShortDecimal(ReadOnlySpan<char> run, out double number)
    {
        number = 0;
        var i = 0;
        var negative = run.Length > 0 && run[0] == '-';
        if (negative)
        {
            i = 1;
        }

        long mantissa = 0;
        var digits = 0;
        var fraction = -1;
        for (; i < run.Length; i++)
        {
            var c = run[i];
            if (c >= '0' && c <= '9')
            {
                mantissa = (mantissa * 10) + (c - '0');
                digits++;
                if (fraction >= 0)
                {
                    fraction++;
                }
            }
            else if (c == '.' && fraction < 0 && digits > 0)
            {
                fraction = 0;
            }
            else
            {
                return false;
            }
        }

        if (digits == 0 || digits > 15 || fraction == 0)
        {
            return false;
        }

        number = fraction > 0 ? mantissa / PowersOfTen[fraction] : mantissa;
        if (negative)
        {
            number = -number;
        }

        return true;
    }

    private static readonly double[] PowersOfTen =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    };

    /// <summary>Index of the last character of the number run that starts at <paramref name="index"/>.</summary>
    internal static int getLastIndexOfNumber(ReadOnlySpan<char> json, int index)
    {
        int lastIndex;
        for (lastIndex = index; lastIndex < json.Length; lastIndex++)
        {
            var c = json[lastIndex];
            if ((c < '0' || c > '9') && c != '+' && c != '-' && c != '.' && c != 'e' && c != 'E')
            {
                break;
            }
        }

        return lastIndex - 1;
    }

    /// <summary>Skips spaces, tabs, line feeds and carriage returns.</summary>
    internal static void eatWhitespace(ReadOnlySpan<char> json, ref int index)
    {
        index = SkipBlank(json, index);
    }

    /// <summary>The next token without moving the index.</summary>
    internal static int lookAhead(ReadOnlySpan<char> json, int index)
    {
        var saveIndex = index;
        return nextToken(json, ref saveIndex);
    }

    /// <summary>Reads the next token and moves past it.</summary>
    internal static int nextToken(ReadOnlySpan<char> json, ref int index)
    {
        eatWhitespace(json, ref index);
        if (index == json.Length)
        {
            return TOKEN_NONE;
        }

        var c = json[index];
        index++;
        switch (c)
        {
            case '{':
                return TOKEN_CURLY_OPEN;
            case '}':
                return TOKEN_CURLY_CLOSE;
            case '[':
                return TOKEN_SQUARED_OPEN;
            case ']':
                return TOKEN_SQUARED_CLOSE;
            case ',':
                return TOKEN_COMMA;
            case '"':
                return TOKEN_STRING;
            case ':':
                return TOKEN_COLON;
            case '-':
            case >= '0' and <= '9':
                return TOKEN_NUMBER;
        }

        index--;
        var remainingLength = json.Length - index;
        if (remainingLength >= 5 && json[index] == 'f' && json[index + 1] == 'a' && json[index + 2] == 'l'
            && json[index + 3] == 's' && json[index + 4] == 'e')
        {
            index += 5;
            return TOKEN_FALSE;
        }

        if (remainingLength >= 4 && json[index] == 't' && json[index + 1] == 'r' && json[index + 2] == 'u'
            && json[index + 3] == 'e')
        {
            index += 4;
            return TOKEN_TRUE;
        }

        if (remainingLength >= 4 && json[index] == 'n' && json[index + 1] == 'u' && json[index + 2] == 'l'
            && json[index + 3] == 'l')
        {
            index += 4;
            return TOKEN_NULL;
        }

        return TOKEN_NONE;
    }

    /// <summary>
    /// Appends one value; false when its type cannot be written or it nests deeper than
    /// <see cref="MAX_DEPTH"/>. <paramref name="depth"/> counts the containers already open:
    /// a table or list that holds itself is endlessly deep, so the same bound ends a cycle, and
    /// the text written is always one a decode accepts.
    /// </summary>
    internal static bool serializeValue(object? value, StringBuilder builder, int depth = 0) =>
        IsNested(value) ? serializeNested(value!, builder, depth) : serializeScalar(value, builder, depth);

    /// <summary>Appends a hash table or a list; false for anything else.</summary>
    internal static bool serializeObjectOrArray(object? objectOrArray, StringBuilder builder, int depth = 0) =>
        objectOrArray switch
        {
            Hashtable table => serializeObject(table, builder, depth),
            IList list => serializeArray(list, builder, depth),
            _ => false,
        };

    /// <summary>Appends a hash table as an object, members in the table's order.</summary>
    internal static bool serializeObject(Hashtable anObject, StringBuilder builder, int depth = 0) => serializeNested(anObject, builder, depth);

    /// <summary>Appends a list as an array; an array of several dimensions as lists nested one per dimension.</summary>
    internal static bool serializeArray(IList anArray, StringBuilder builder, int depth = 0) => serializeNested(anArray, builder, depth);

    /// <summary>
    /// Appends a table or list and everything inside it with a stack of its own instead of
    /// recursion, so the stack an encode needs does not grow with the nesting: the deepest tree
    /// a decode accepts encodes on a small game thread too.
    /// </summary>
    internal static bool serializeNested(object container, StringBuilder builder, int depth)
    {
        var stack = writeStack ??= new List<WriteFrame>(16);
        var bottom = stack.Count;
        try
        {
            if (!Open(stack, container, builder, depth))
            {
                return false;
            }

            while (stack.Count > bottom)
            {
                var frame = stack[^1];
                object? item;
                if (frame.Members != null)
                {
                    if (!frame.Members.MoveNext())
                    {
                        builder.Append('}');
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                    }

                    if (frame.Index++ > 0)
                    {
                        builder.Append(", ");
                    }

                    stack[^1] = frame;
                    serializeString(frame.Members.Key.ToString() ?? string.Empty, builder);
                    builder.Append(':');
                    item = frame.Members.Value;
                }
                else if (frame.Indices == null)
                {
                    var list = frame.List!;
                    if (frame.Index >= list.Count)
                    {
                        builder.Append(']');
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                    }

                    if (frame.Index > 0)
                    {
                        builder.Append(", ");
                    }

                    var at = frame.Index++;
                    stack[^1] = frame;
                    item = list[at];
                }
                else
                {
                    // One dimension of a multi-dimensional array, the last index varying fastest.
                    var array = (Array)frame.List!;
                    if (frame.Index >= array.GetLength(frame.Dimension))
                    {
                        builder.Append(']');
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                    }

                    if (frame.Index > 0)
                    {
                        builder.Append(", ");
                    }

                    frame.Indices[frame.Dimension] = array.GetLowerBound(frame.Dimension) + frame.Index++;
                    stack[^1] = frame;
                    if (frame.Dimension + 1 < array.Rank)
                    {
                        if (depth + (stack.Count - bottom) >= MAX_DEPTH)
                        {
                            return false;
                        }

                        builder.Append('[');
                        stack.Add(new WriteFrame(null, array, frame.Indices, frame.Dimension + 1, 0));
                        continue;
                    }

                    item = array.GetValue(frame.Indices);
                }

                var itemDepth = depth + (stack.Count - bottom);
                if (IsNested(item) ? !Open(stack, item!, builder, itemDepth) : !serializeScalar(item, builder, itemDepth))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            stack.RemoveRange(bottom, stack.Count - bottom);
        }
    }

    // Tables and lists (arrays included) are written through the nest stack; everything else,
    // string maps too (they hold only strings), is written at once.
    private static bool IsNested(object? value) =>
        value is Array or Hashtable || (value is IList && value is not IDictionary<string, string>);

    private static bool Open(List<WriteFrame> stack, object container, StringBuilder builder, int depth)
    {
        if (depth >= MAX_DEPTH)
        {
            return false;
        }

        switch (container)
        {
            case Hashtable table:
                builder.Append('{');
                stack.Add(new WriteFrame(table.GetEnumerator(), null, null, 0, 0));
                return true;
            case Array array when array.Rank > 1 || array.GetLowerBound(0) != 0:
                builder.Append('[');
                stack.Add(new WriteFrame(null, array, new int[array.Rank], 0, 0));
                return true;
            default:
                builder.Append('[');
                stack.Add(new WriteFrame(null, (IList)container, null, 0, 0));
                return true;
        }
    }

    private static bool serializeScalar(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                return true;
            case string text:
                serializeString(text, builder);
                return true;
            case char c:
                serializeString(c.ToString(), builder);
                return true;
            case IDictionary<string, string> map:
                return depth < MAX_DEPTH && serializeDictionary(map, builder);
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return true;
        }

        if (value.GetType().IsPrimitive && value is IConvertible convertible)
        {
            double number;
            try
            {
                number = convertible.ToDouble(CultureInfo.InvariantCulture);
            }
            catch (InvalidCastException)
            {
                return false;
            }

            return serializeNumber(number, builder);
        }

        return false;
    }

    /// <summary>One open container of an encode: a table's members, or a list, or one dimension of an array, and how far it is written.</summary>
    internal record struct WriteFrame(IDictionaryEnumerator? Members, IList? List, int[]? Indices, int Dimension, int Index);

    /// <summary>Appends a string map as an object.</summary>
    internal static bool serializeDictionary(IDictionary<string, string> dict, StringBuilder builder)
    {
        builder.Append('{');
        var first = true;
        foreach (var pair in dict)
        {
            if (!first)
            {
                builder.Append(", ");
            }

            serializeString(pair.Key, builder);
            builder.Append(':');
            if (pair.Value == null)
            {
                builder.Append("null");
            }
            else
            {
                serializeString(pair.Value, builder);
            }

            first = false;
        }

        builder.Append('}');
        return true;
    }

    /// <summary>Appends a quoted string, escaping everything outside printable ASCII.</summary>
    internal static void serializeString(string aString, StringBuilder builder)
    {
        builder.Append('"');
        var runStart = 0;
        for (var i = 0; i < aString.Length; i++)
        {
            var c = aString[i];
            if (c >= 32 && c <= 126 && c != '"' && c != '\\')
            {
                continue;
            }

            if (i > runStart)
            {
                builder.Append(aString, runStart, i - runStart);
            }

            runStart = i + 1;
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                default:
                    builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        if (aString.Length > runStart)
        {
            builder.Append(aString, runStart, aString.Length - runStart);
        }

        builder.Append('"');
    }

    /// <summary>
    /// Appends a number in its general form with up to 15 significant digits. Infinity and NaN
    /// have no JSON form; writing them would give text no reader accepts, so they fail the encode.
    /// </summary>
    internal static bool serializeNumber(double number, StringBuilder builder)
    {
        if (!double.IsFinite(number))
        {
            return false;
        }

        builder.Append(number.ToString("G15", CultureInfo.InvariantCulture));
        return true;
    }

    // The table's first bucket counts; its fill limit is 0.72 of them.
    private static readonly int[] TablePrimes = { 3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197 };

    // A table made for n members sometimes reaches its fill limit at the n-th and regrows (8 members
    // end in 23 buckets after filling 11); asking for one more sizes those directly at the next
    // bucket count (8 members in 17) and leaves the others at their smallest size.
    private static int TableCapacity(int count)
    {
        if (count > 128)
        {
            return count + 1;
        }

        var raw = (int)(count / (double)0.72f);
        foreach (var buckets in TablePrimes)
        {
            if (buckets >= raw)
            {
                return (int)(0.72f * buckets) >= count ? count : count + 1;
            }
        }

        return count + 1;
    }

    private static object[] MakeSmallIntegers()
    {
        var boxes = new object[SmallIntegerCount];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (double)i;
        }

        return boxes;
    }

    // After a decode, also one ended by a malformed number or escape, the shared stacks hold
    // nothing of it, and buffers a large text has grown are dropped.
    private static void ReleaseBuffers()
    {
        if (memberStack != null)
        {
            memberStack.Clear();
            if (memberStack.Capacity > KeptBufferLimit)
            {
                memberStack = null;
            }
        }

        if (elementStack != null)
        {
            elementStack.Clear();
            if (elementStack.Capacity > KeptBufferLimit)
            {
                elementStack = null;
            }
        }

        if (frameStack != null)
        {
            frameStack.Clear();
            if (frameStack.Capacity > KeptBufferLimit)
            {
                frameStack = null;
            }
        }

        if (escapeBuilder != null && escapeBuilder.Capacity > KeptBufferLimit)
        {
            escapeBuilder = null;
        }
    }

    private static bool TooDeep(ReadOnlySpan<char> json, ref int index, int depth)
    {
        if (depth < MAX_DEPTH)
        {
            return false;
        }

        eatWhitespace(json, ref index); // stop at the bracket that goes too deep
        return true;
    }

    private static int SkipBlank(ReadOnlySpan<char> json, int index)
    {
        while (index < json.Length)
        {
            var c = json[index];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r')
            {
                break;
            }

            index++;
        }

        return index;
    }

    private static uint ParseHex4(ReadOnlySpan<char> json, int index)
    {
        // Four plain hex digits are the usual form; spaces and bad digits go to the general parser,
        // which accepts the one and raises the format error for the other.
        uint code = 0;
        for (var i = index; i < index + 4; i++)
        {
            var digit = HexDigit(json[i]);
            if (digit < 0)
            {
                return uint.Parse(json.Slice(index, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }

            code = (code << 4) | (uint)digit;
        }

        return code;
    }

    // A cheap spread of a short text over the cache slots; a clash only costs a new string.
    private static uint SlotHash(ReadOnlySpan<char> text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool TryLowSurrogateEscape(ReadOnlySpan<char> json, int index, out uint low)
    {
        low = 0;
        if (json.Length - index < 6 || json[index] != '\\' || json[index + 1] != 'u')
        {
            return false;
        }

        if (!uint.TryParse(json.Slice(index + 2, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out low))
        {
            return false;
        }

        return low >= 0xDC00 && low <= 0xDFFF;
    }
}
