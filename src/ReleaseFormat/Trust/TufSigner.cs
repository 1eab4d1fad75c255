using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Org.BouncyCastle.Math.EC.Rfc8032;

namespace ReleaseFormat.Trust;

/// <summary>
/// A private key that signs metadata: made new, or read from the key file text this type writes
/// (a JSON object with keytype, scheme and keyval.public/private, private as PKCS#8 PEM for
/// ECDSA and RSA, hex of the 32-byte seed for Ed25519). Keep key files out of every tree.
/// </summary>
public sealed class TufSigner
{
    private readonly string _privateValue;

    private TufSigner(TufKey publicKey, string privateValue)
    {
        PublicKey = publicKey;
        KeyId = publicKey.ComputeKeyId();
        _privateValue = privateValue;
    }

    /// <summary>The public half, as metadata lists it.</summary>
    public TufKey PublicKey { get; }

    /// <summary>The public key's id.</summary>
    public string KeyId { get; }

    /// <summary>Makes a new key of a scheme: "ecdsa-sha2-nistp256" (the default), "ed25519", "rsassa-pss-sha256" or "rsa-pkcs1v15-sha256".</summary>
    public static TufSigner Generate(string scheme = "ecdsa-sha2-nistp256")
    {
        switch (scheme)
        {
            case "ecdsa-sha2-nistp256":
                {
                    using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                    return new TufSigner(TufKey.Create("ecdsa", scheme, ec.ExportSubjectPublicKeyInfoPem()), ec.ExportPkcs8PrivateKeyPem());
                }

            case "rsassa-pss-sha256" or "rsa-pkcs1v15-sha256":
                {
                    using var rsa = RSA.Create(3072);
                    return new TufSigner(TufKey.Create("rsa", scheme, rsa.ExportSubjectPublicKeyInfoPem()), rsa.ExportPkcs8PrivateKeyPem());
                }

            case "ed25519":
                {
                    var seed = RandomNumberGenerator.GetBytes(Ed25519.SecretKeySize);
                    var pk = new byte[Ed25519.PublicKeySize];
                    Ed25519.GeneratePublicKey(seed, 0, pk, 0);
                    return new TufSigner(TufKey.Create("ed25519", scheme, Convert.ToHexStringLower(pk)), Convert.ToHexStringLower(seed));
                }

            default:
                throw new ArgumentException("no signer for scheme " + scheme, nameof(scheme));
        }
    }

    /// <summary>Reads the key file text <see cref="ToKeyFile"/> wrote.</summary>
    public static TufSigner FromKeyFile(string text)
    {
        var json = TufJson.ParseObject(System.Text.Encoding.UTF8.GetBytes(text));
        var keyval = TufJson.Object(json, "keyval");
        var key = TufKey.Create(TufJson.String(json, "keytype"), TufJson.String(json, "scheme"), TufJson.String(keyval, "public"));
        var signer = new TufSigner(key, TufJson.String(keyval, "private"));
        // A key file whose halves do not belong together would sign what nobody can verify.
        if (!key.Verify("check"u8, Convert.ToHexStringLower(signer.Sign("check"u8))))
        {
            throw new TrustException(TrustFailure.Format, "the key file's private and public halves do not match");
        }

        return signer;
    }

    /// <summary>The key file text, private key included.</summary>
    public string ToKeyFile()
    {
        var json = PublicKey.ToJson();
        ((JsonObject)json["keyval"]!)["private"] = _privateValue;
        return json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Signs bytes (for metadata: the canonical JSON of "signed").</summary>
    public byte[] Sign(ReadOnlySpan<byte> data)
    {
        switch (PublicKey.Scheme)
        {
            case "ecdsa-sha2-nistp256":
                {
                    using var ec = ECDsa.Create();
                    ec.ImportFromPem(_privateValue);
                    return ec.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
                }

            case "rsassa-pss-sha256" or "rsa-pkcs1v15-sha256":
                {
                    using var rsa = RSA.Create();
                    rsa.ImportFromPem(_privateValue);
                    var padding = PublicKey.Scheme == "rsassa-pss-sha256" ? RSASignaturePadding.Pss : RSASignaturePadding.Pkcs1;
                    return rsa.SignData(data, HashAlgorithmName.SHA256, padding);
                }

            case "ed25519":
                {
                    var seed = Convert.FromHexString(_privateValue);
                    var sig = new byte[Ed25519.SignatureSize];
                    var message = data.ToArray();
                    Ed25519.Sign(seed, 0, message, 0, message.Length, sig, 0);
                    return sig;
                }

            default:
                throw new InvalidOperationException("no signer for scheme " + PublicKey.Scheme);
        }
    }
}
