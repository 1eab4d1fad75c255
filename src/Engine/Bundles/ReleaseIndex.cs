using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ReleaseFormat;

namespace Engine;

/// <summary>
/// The signed index of one content release: its release number (which only grows), its content
/// version and the SHA-256 of every module manifest and check list on the server. The builder
/// signs it with ECDSA P-256; the launcher trusts a server manifest only when this index, signed
/// by the key in the package, names the manifest's hash.
/// </summary>
/// <remarks>
/// Text form, UTF-8, one entry per line ending with a line feed:
/// "release|N", "content|V", then "file|relative path|sha-256 hex" per file, with "|length in
/// bytes" after the hash for a file whose length is signed too (the application package). The signature file
/// holds the 64-byte IEEE P1363 form of the signature over the index file's exact bytes; the key
/// file holds the public key as SubjectPublicKeyInfo (DER).
/// </remarks>
public sealed class ReleaseIndex
{
    /// <summary>File name of the index, in the project's own module folder.</summary>
    public const string IndexFileName = "release.bytes";

    /// <summary>File name of the index's signature, beside the index.</summary>
    public const string SignatureFileName = "release.sig";

    /// <summary>File name of the public key, in the packaged project folder (and only there is it read).</summary>
    public const string PublicKeyFileName = "release_key.bytes";

    /// <summary>Largest index accepted.</summary>
    public const int MaxIndexBytes = 4 * 1024 * 1024;

    /// <summary>Largest signature or key file accepted.</summary>
    public const int MaxKeyBytes = 4096;

    private ReleaseIndex(long release, string contentVersion, Dictionary<string, string> files, Dictionary<string, long> lengths)
    {
        Release = release;
        ContentVersion = contentVersion;
        Files = files;
        Lengths = lengths;
    }

    /// <summary>The release number; a launcher never accepts a smaller one than it has installed.</summary>
    public long Release { get; }

    /// <summary>The content version of this release.</summary>
    public string ContentVersion { get; }

    /// <summary>Relative path to lower-case hex SHA-256 of each signed file.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>Relative path to length in bytes of each signed file whose length the index gives.</summary>
    public IReadOnlyDictionary<string, long> Lengths { get; }

    /// <summary>The lower-case hex SHA-256 of bytes, as manifests and the index write it.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The index text of a release (files in ordinal order, so the same release gives the same bytes).</summary>
    public static byte[] Write(long release, string contentVersion, IEnumerable<KeyValuePair<string, string>> files) =>
        Write(release, contentVersion, files, null);

    /// <summary>The index text of a release whose listed files may also carry their signed length.</summary>
    public static byte[] Write(long release, string contentVersion, IEnumerable<KeyValuePair<string, string>> files, IReadOnlyDictionary<string, long>? lengths)
    {
        var text = new StringBuilder();
        text.Append("release|").Append(release.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("content|").Append(contentVersion).Append('\n');
        foreach (var (path, hash) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            text.Append("file|").Append(path).Append('|').Append(hash);
            if (lengths != null && lengths.TryGetValue(path, out var length))
            {
                text.Append('|').Append(length.ToString(CultureInfo.InvariantCulture));
            }

            text.Append('\n');
        }

        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>Signs index bytes with a P-256 private key.</summary>
    public static byte[] Sign(byte[] index, ECDsa privateKey) =>
        privateKey.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// Parses and verifies an index: null with a reason when the key, the signature or the text is
    /// missing, too large, malformed or does not verify.
    /// </summary>
    public static ReleaseIndex? Verify(byte[]? index, byte[]? signature, byte[]? publicKey, out string? problem)
    {
        if (publicKey == null || publicKey.Length == 0)
        {
            problem = "no release key in the package";
            return null;
        }

        if (index == null || index.Length == 0)
        {
            problem = "no release index";
            return null;
        }

        if (signature == null || signature.Length == 0)
        {
            problem = "no release signature";
            return null;
        }

        if (index.Length > MaxIndexBytes || signature.Length > MaxKeyBytes || publicKey.Length > MaxKeyBytes)
        {
            problem = "release index, signature or key too large";
            return null;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (key.KeySize != 256 || !key.VerifyData(index, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                problem = "bad release signature";
                return null;
            }
        }
        catch (CryptographicException ex)
        {
            problem = "unreadable release key or signature: " + ex.Message;
            return null;
        }

        return Parse(index, out problem);
    }

    private static ReleaseIndex? Parse(byte[] index, out string? problem)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(index);
        }
        catch (DecoderFallbackException)
        {
            problem = "release index is not UTF-8";
            return null;
        }

        long? release = null;
        string? content = null;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var f = line.Split('|');
            switch (f[0])
            {
                case "release" when f.Length == 2 && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    release = n;
                    break;
                case "content" when f.Length == 2 && f[1].Length > 0:
                    content = f[1];
                    break;
                case "file" when f.Length == 3 && RelativePath.Problem(f[1]) == null && f[2].Length == 64 && files.TryAdd(f[1], f[2]):
                    break;
                case "file" when f.Length == 4 && RelativePath.Problem(f[1]) == null && f[2].Length == 64
                    && long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var length) && files.TryAdd(f[1], f[2]):
                    lengths[f[1]] = length;
                    break;
                default:
                    problem = "malformed release index line: " + (line.Length > 80 ? line[..80] : line);
                    return null;
            }
        }

        if (release == null || content == null)
        {
            problem = "release index lacks its release number or content version";
            return null;
        }

        problem = null;
        return new ReleaseIndex(release.Value, content, files, lengths);
    }
}
