using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace ReleaseFormat;

/// <summary>
/// Update patches as zstd frames: the new file compressed with the old file as its reference
/// prefix, so what the two share costs almost nothing. The builder makes them; the launcher
/// applies them, with the decoded size bounded by the target's listed length.
/// </summary>
public static unsafe class PatchCodec
{
    /// <summary>Largest old or new file a patch is made for or applied to; larger files always travel whole.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>Compression level of patches (the builder's time, not the launcher's).</summary>
    public const int Level = 9;

    /// <summary>A patch that turns <paramref name="old"/> into <paramref name="target"/>, or null when either is too large.</summary>
    public static byte[]? Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> target, int level = Level)
    {
        if (old.Length > MaxFileBytes || target.Length > MaxFileBytes)
        {
            return null;
        }

        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(old.Length, target.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            var bound = (int)Methods.ZSTD_compressBound((nuint)target.Length);
            var output = new byte[bound];
            fixed (byte* o = old)
            fixed (byte* t = target)
            fixed (byte* d = output)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, o, (nuint)old.Length));
                var written = Methods.ZSTD_compress2(cctx, d, (nuint)bound, t, (nuint)target.Length);
                Check(written);
                return output.AsSpan(0, (int)written).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Applies a patch to the old file: the result, or null with a reason when the patch does not
    /// announce exactly <paramref name="targetLength"/> bytes, does not decode, or decodes to anything else.
    /// </summary>
    public static byte[]? Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, long targetLength, out string? problem)
    {
        problem = null;
        if (targetLength is <= 0 or > MaxFileBytes || old.Length > MaxFileBytes)
        {
            problem = "file too large for a patch";
            return null;
        }

        ulong announced;
        fixed (byte* p = patch)
        {
            announced = Methods.ZSTD_getFrameContentSize(p, (nuint)patch.Length);
        }

        if (announced != (ulong)targetLength)
        {
            problem = "the patch does not announce the file's length";
            return null;
        }

        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            var output = new byte[targetLength];
            fixed (byte* o = old)
            fixed (byte* p = patch)
            fixed (byte* d = output)
            {
                // The window is the old file and the new one together, and no larger than the patch needs.
                var windowLog = WindowLog(old.Length, targetLength);
                if (IsError(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog))
                    || IsError(Methods.ZSTD_DCtx_refPrefix(dctx, o, (nuint)old.Length)))
                {
                    problem = "the patch decoder cannot be set up";
                    return null;
                }

                var size = Methods.ZSTD_decompressDCtx(dctx, d, (nuint)output.Length, p, (nuint)patch.Length);
                if (IsError(size) || (long)size != targetLength)
                {
                    problem = IsError(size) ? "the patch does not decode: " + Name(size) : "the patch decodes to another length";
                    return null;
                }
            }

            return output;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    /// <summary>The lower-case hex SHA-256 of some bytes.</summary>
    public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static int WindowLog(long oldLength, long targetLength)
    {
        var span = Math.Max(1, oldLength + targetLength);
        var log = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)span);
        return Math.Clamp(log, 10, 30);
    }

    private static bool IsError(nuint code) => Methods.ZSTD_isError(code);

    private static string Name(nuint code) => Methods.ZSTD_getErrorName(code);

    private static void Check(nuint code)
    {
        if (IsError(code))
        {
            throw new InvalidOperationException("zstd: " + Name(code));
        }
    }
}
