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

    /// <summary>Whether the file matches every listed hash (read once, in blocks).</summary>
    public static async Task<bool> MatchFileAsync(IReadOnlyDictionary<string, string> hashes, string path, CancellationToken cancel)
    {
        if (hashes.Count == 0)
        {
            return false;
        }

        var hashers = new List<(IncrementalHash Hash, string Hex)>();
        try
        {
            foreach (var (algorithm, hex) in hashes)
            {
                var name = algorithm switch
                {
                    "sha256" => HashAlgorithmName.SHA256,
                    "sha384" => HashAlgorithmName.SHA384,
                    "sha512" => HashAlgorithmName.SHA512,
                    _ => default,
                };
                if (name == default)
                {
                    return false;
                }

                hashers.Add((IncrementalHash.CreateHash(name), hex));
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            var buffer = new byte[1 << 16];
            int read;
            while ((read = await file.ReadAsync(buffer, cancel)) > 0)
            {
                foreach (var (h, _) in hashers)
                {
                    h.AppendData(buffer, 0, read);
                }
            }

            return hashers.All(h => string.Equals(Convert.ToHexStringLower(h.Hash.GetHashAndReset()), h.Hex, StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            foreach (var (h, _) in hashers)
            {
                h.Dispose();
            }
        }
    }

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
