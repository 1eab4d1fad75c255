using System.Text;

namespace Engine;

/// <summary>
/// "file://" addresses that round-trip any path: characters an address reads specially ("#",
/// "%", "?", spaces, non-ASCII) are percent-encoded on the way in and decoded on the way out,
/// so a writable folder named "a#b" or "100%" is found again.
/// </summary>
public static class FileAddress
{
    private const string Scheme = "file://";

    /// <summary>The "file://" address of a path (made absolute), every special character percent-encoded.</summary>
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var sb = new StringBuilder(Scheme.Length + full.Length + 8).Append(Scheme);
        if (!full.StartsWith('/'))
        {
            // A drive path ("C:/x") is written "file:///C:/x".
            sb.Append('/');
        }

        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in full.EnumerateRunes())
        {
            if (rune.IsAscii && IsKept((char)rune.Value))
            {
                sb.Append((char)rune.Value);
                continue;
            }

            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++)
            {
                sb.Append('%').Append(utf8[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// The path a "file://" address names. Encoded addresses are decoded; an address glued
    /// together from "file://" and a raw path is taken as it stands when only that reading
    /// names an existing file ("%41" in a real folder name).
    /// </summary>
    public static string ToPath(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var raw = address.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? address[Scheme.Length..] : address;
        if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            raw = raw["localhost".Length..];
        }

        // "/C:/x" is a drive path.
        if (raw.Length >= 3 && raw[0] == '/' && char.IsAsciiLetter(raw[1]) && raw[2] == ':')
        {
            raw = raw[1..];
        }

        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(raw);
        }
        catch (UriFormatException)
        {
            return raw;
        }

        return decoded != raw && !Path.Exists(decoded) && Path.Exists(raw) ? raw : decoded;
    }

    private static bool IsKept(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '.' or '_' or '~' or '!' or '$' or '&' or '\'' or '(' or ')' or '*' or '+' or ',' or ';' or '=' or ':' or '@';
}
