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

        // Every piece is read before any is compared, so a bad piece is reported wherever it is.
        Span<int> s = [Piece(source, sourcePieces[0]), Piece(source, sourcePieces[1]), Piece(source, sourcePieces[2])];
        Span<int> t = [Piece(target, targetPieces[0]), Piece(target, targetPieces[1]), Piece(target, targetPieces[2])];
        for (var i = 0; i < 3; i++)
        {
            if (t[i] != s[i])
            {
                return t[i] > s[i];
            }
        }

        return false;
    }

    private static int Piece(string text, Range piece) =>
        int.Parse(text.AsSpan()[piece], NumberStyles.Integer, CultureInfo.InvariantCulture);
}
