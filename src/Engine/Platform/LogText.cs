using System.Text;

namespace Engine;

/// <summary>
/// Makes text from outside (a server's file, header or version line) safe to write into the log:
/// a line break in it could forge a log line of our own, and control characters would reach the
/// terminal that shows standard output.
/// </summary>
public static class LogText
{
    /// <summary>
    /// The text with line breaks, tabs and every other control character (C0, DEL, C1, the
    /// Unicode line and paragraph separators, bidirectional overrides) written as escapes
    /// ("\n", "\r", "\t", "\u001b"), so it stays on the one log line it is written in.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var first = FirstUnsafe(text, keepBreaks: false);
        return first < 0 ? text : Rewrite(text, first, keepBreaks: false);
    }

    /// <summary>
    /// The text with control characters escaped as <see cref="Escape"/> does, except line feeds
    /// (with a carriage return before them) and tabs: what the log itself applies to every message, so our own multi-line messages keep
    /// their shape and nothing reaches a terminal as a command.
    /// </summary>
    public static string ScrubControls(string text)
    {
        var first = FirstUnsafe(text, keepBreaks: true);
        return first < 0 ? text : Rewrite(text, first, keepBreaks: true);
    }

    private static int FirstUnsafe(string text, bool keepBreaks)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text, i, keepBreaks))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsUnsafe(string text, int i, bool keepBreaks)
    {
        var c = text[i];
        if (keepBreaks && (c == '\n' || c == '\t' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')))
        {
            return false;
        }

        return c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
    }

    private static string Rewrite(string text, int first, bool keepBreaks)
    {
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsUnsafe(text, i, keepBreaks))
            {
                sb.Append(c);
                continue;
            }

            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        return sb.ToString();
    }
}
