using System.Globalization;

namespace ReleaseFormat;

/// <summary>
/// Version numbers "major.minor.patch" as the release files carry them (the app version line,
/// the desktop index): compared piece by piece as numbers, anything after the third piece ignored.
/// </summary>
public static class ReleaseVersion
{
    /// <summary>
    /// True when <paramref name="target"/> is strictly newer than <paramref name="source"/>; false
    /// when either has fewer than three pieces. A piece that is not a number throws
    /// <see cref="FormatException"/> or <see cref="OverflowException"/>, so the caller decides how to report it.
    /// </summary>
    public static bool IsNewer(string source, string target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Span<Range> sourcePieces = stackalloc Range[4];
        Span<Range> targetPieces = stackalloc Range[4];

        // Splitting into at most four ranges keeps the first three pieces exact; the rest is ignored.
        if (source.AsSpan().Split(sourcePieces, '.') < 3 || target.AsSpan().Split(targetPieces, '.') < 3)
        {
            return false;
        }

        for (var i = 0; i < 3; i++)
        {
            var s = Piece(source, sourcePieces[i]);
            var t = Piece(target, targetPieces[i]);
            if (t != s)
            {
                return t > s;
            }
        }

        return false;
    }

    private static int Piece(string text, Range piece) =>
        int.Parse(text.AsSpan()[piece], NumberStyles.Integer, CultureInfo.InvariantCulture);
}
