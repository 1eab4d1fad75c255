using System.Buffers;
using System.Security.Cryptography;

namespace ReleaseFormat.Trust;

/// <summary>The hash algorithms trust metadata may name (sha256, sha384, sha512), and their checks.</summary>
public static class TufHashes
{
    /// <summary>Whether the bytes match every listed hash; an algorithm we do not know fails the check, so a hash is never skipped.</summary>
    public static bool Match(IReadOnlyDictionary<string, string> hashes, ReadOnlySpan<byte> data)
    {
        if (hashes.Count == 0)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[64];
        foreach (var (algorithm, hex) in hashes)
        {
            var written = algorithm switch
            {
                "sha256" => SHA256.HashData(data, digest),
                "sha384" => SHA384.HashData(data, digest),
                "sha512" => SHA512.HashData(data, digest),
                _ => -1,
            };
            if (written < 0 || !HexEquals(digest[..written], hex))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the file matches every listed hash (read once: whole when small, else in blocks off the calling thread).</summary>
    public static Task<bool> MatchFileAsync(IReadOnlyDictionary<string, string> hashes, string path, CancellationToken cancel) =>
        MatchFileAsync(hashes, path, -1, cancel);

    /// <summary>
    /// Whether the file is <paramref name="length"/> bytes long (any length when negative) and
    /// matches every listed hash; the length is that of the file opened and hashed, never of an
    /// earlier look at the path.
    /// </summary>
    public static async Task<bool> MatchFileAsync(IReadOnlyDictionary<string, string> hashes, string path, long length, CancellationToken cancel)
    {
        if (hashes.Count == 0 || !AllKnown(hashes))
        {
            return false;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var size = RandomAccess.GetLength(handle);
        if (length >= 0 && size != length)
        {
            return false;
        }

        if (size <= SmallFile)
        {
            // Small files (most targets) cost least read whole with one read and hashed in one call each.
            var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, size));
            try
            {
                var read = 0;
                int n;
                while (read < size && (n = RandomAccess.Read(handle, buffer.AsSpan(read, (int)size - read), read)) > 0)
                {
                    read += n;
                }

                return read == size && Match(hashes, buffer.AsSpan(0, read));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        return await Task.Run(() => MatchLarge(hashes, handle, size, cancel), cancel).ConfigureAwait(false);
    }

    private const int SmallFile = 1 << 20;

    private static bool AllKnown(IReadOnlyDictionary<string, string> hashes)
    {
        foreach (var algorithm in hashes.Keys)
        {
            if (NameOf(algorithm) == default)
            {
                return false;
            }
        }

        return true;
    }

    // A digest against lower- or upper-case hex, without making a string of it.
    private static bool HexEquals(ReadOnlySpan<byte> digest, string hex)
    {
        if (hex.Length != digest.Length * 2)
        {
            return false;
        }

        for (var i = 0; i < digest.Length; i++)
        {
            if (Nibble(hex[2 * i]) != digest[i] >> 4 || Nibble(hex[(2 * i) + 1]) != (digest[i] & 0xF))
            {
                return false;
            }
        }

        return true;
    }

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool MatchLarge(IReadOnlyDictionary<string, string> hashes, Microsoft.Win32.SafeHandles.SafeFileHandle handle, long size, CancellationToken cancel)
    {
        var hashers = hashes.Select(p => (Hash: IncrementalHash.CreateHash(NameOf(p.Key)), Hex: p.Value)).ToList();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer.AsSpan(0, 1 << 16), offset)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                offset += read;
                foreach (var (h, _) in hashers)
                {
                    h.AppendData(buffer, 0, read);
                }
            }

            return offset == size && hashers.All(h => HexEquals(h.Hash.GetHashAndReset(), h.Hex));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var (h, _) in hashers)
            {
                h.Dispose();
            }
        }
    }

    private static HashAlgorithmName NameOf(string algorithm) => algorithm switch
    {
        "sha256" => HashAlgorithmName.SHA256,
        "sha384" => HashAlgorithmName.SHA384,
        "sha512" => HashAlgorithmName.SHA512,
        _ => default,
    };

    /// <summary>The sha256 (and sha512 when asked) hashes of bytes, as metadata lists them.</summary>
    public static Dictionary<string, string> Of(ReadOnlySpan<byte> data, bool withSha512 = false)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal) { ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(data)) };
        if (withSha512)
        {
            hashes["sha512"] = Convert.ToHexStringLower(SHA512.HashData(data));
        }

        return hashes;
    }
}
