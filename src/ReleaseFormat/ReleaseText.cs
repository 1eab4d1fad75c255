using System.Text;

namespace ReleaseFormat;

/// <summary>How the release's small text files (version lines, lists, the server root) are read.</summary>
public static class ReleaseText
{
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>
    /// The bytes decoded as UTF-8 with white space trimmed at both ends. A leading byte-order
    /// mark is not part of the text (an editor may add one to a configuration file).
    /// </summary>
    public static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span.Slice(3);
        }

        return Utf8NoMark.GetString(span).Trim();
    }
}
