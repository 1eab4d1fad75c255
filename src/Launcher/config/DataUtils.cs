using System.Collections;
using System.Text;

/// <summary>Conversions between strings and bytes, and a query-string parser.</summary>
public class DataUtils
{
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>Copies bytes between arrays; overlapping ranges behave as if copied through a temporary buffer.</summary>
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count)
    {
        Buffer.BlockCopy(copyFrom, offsetFrom, copyTo, offsetTo, count);
    }

    /// <summary>The UTF-8 bytes of a string, without a byte-order mark.</summary>
    public static byte[] StringToBytes(string str) => Utf8NoMark.GetBytes(str);

    /// <summary>The UTF-8 bytes of a string, without a byte-order mark.</summary>
    public static byte[] StringToUTFBytes(string str) => Utf8NoMark.GetBytes(str);

    /// <summary>
    /// The bytes decoded as UTF-8 with white space trimmed at both ends. A leading byte-order
    /// mark is not part of the text (an editor may add one to a configuration file).
    /// </summary>
    public static string BytesToString(byte[] bytes) => ReleaseText.Decode(bytes);

    /// <summary>
    /// Parses "key=value" pairs separated by "&amp;" into a table; the first occurrence of a key wins,
    /// pieces without "=" are skipped, nothing is percent-decoded. Null for empty input.
    /// </summary>
    public static Hashtable? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info))
        {
            return null;
        }

        var table = new Hashtable();
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2)
            {
                continue;
            }

            if (!table.ContainsKey(parts[0]))
            {
                table.Add(parts[0], parts[1]);
            }
        }

        return table;
    }
}
