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

        foreach (var (algorithm, hex) in hashes)
        {
            var digest = algorithm switch
            {
                "sha256" => SHA256.HashData(data),
                "sha384" => SHA384.HashData(data),
                "sha512" => SHA512.HashData(data),
                _ => null,
            };
            if (digest is null || !string.Equals(Convert.ToHexStringLower(digest), hex, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the file matches every listed hash (read once: whole when small, else in blocks off the calling thread).</summary>
    public static async Task<bool> MatchFileAsync(IReadOnlyDictionary<string, string> hashes, string path, CancellationToken cancel)
    {
        if (hashes.Count == 0 || hashes.Keys.Any(a => NameOf(a) == default))
        {
            return false;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        if (file.Length <= SmallFile)
        {
            // Small files (most targets) cost less read whole and hashed in one call each.
            var buffer = ArrayPool<byte>.Shared.Rent((int)file.Length);
            try
            {
                var length = file.Read(buffer, 0, (int)file.Length);
                return length == file.Length && Match(hashes, buffer.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        return await Task.Run(() => MatchLarge(hashes, file, cancel), cancel).ConfigureAwait(false);
    }

    private const int SmallFile = 1 << 20;

    private static bool MatchLarge(IReadOnlyDictionary<string, string> hashes, FileStream file, CancellationToken cancel)
    {
        var hashers = hashes.Select(p => (Hash: IncrementalHash.CreateHash(NameOf(p.Key)), Hex: p.Value)).ToList();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, 1 << 16)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                foreach (var (h, _) in hashers)
                {
                    h.AppendData(buffer, 0, read);
                }
            }

            return hashers.All(h => string.Equals(Convert.ToHexStringLower(h.Hash.GetHashAndReset()), h.Hex, StringComparison.OrdinalIgnoreCase));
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
