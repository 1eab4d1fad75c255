using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Org.BouncyCastle.Math.EC.Rfc8032;

namespace ReleaseFormat.Trust;

/// <summary>
/// A public key as TUF metadata lists it: key type, signature scheme and public value. Schemes:
/// ecdsa-sha2-nistp256/384 (PEM public key, signature hex of DER), rsassa-pss-sha256 and
/// rsa-pkcs1v15-sha256 (PEM), ed25519 (hex of the 32-byte key). A key of any other scheme is
/// kept (it may sit in a role we never check) but verifies nothing.
/// </summary>
public sealed class TufKey
{
    private readonly JsonObject _json;

    private TufKey(JsonObject json, string keyType, string scheme, string publicValue)
    {
        _json = json;
        KeyType = keyType;
        Scheme = scheme;
        PublicValue = publicValue;
    }

    /// <summary>The key type ("ecdsa", "rsa", "ed25519").</summary>
    public string KeyType { get; }

    /// <summary>The signature scheme ("ecdsa-sha2-nistp256", "rsassa-pss-sha256", "ed25519", ...).</summary>
    public string Scheme { get; }

    /// <summary>keyval.public: PEM for ECDSA and RSA, hex for Ed25519.</summary>
    public string PublicValue { get; }

    /// <summary>Reads a key object; its fields beyond the three are kept for signing and key ids.</summary>
    public static TufKey FromJson(JsonObject json)
    {
        var keyval = TufJson.Object(json, "keyval");
        return new TufKey((JsonObject)json.DeepClone(), TufJson.String(json, "keytype"), TufJson.String(json, "scheme"), TufJson.String(keyval, "public"));
    }

    /// <summary>Makes the key object for a public value.</summary>
    public static TufKey Create(string keyType, string scheme, string publicValue) =>
        FromJson(new JsonObject
        {
            ["keytype"] = keyType,
            ["scheme"] = scheme,
            ["keyval"] = new JsonObject { ["public"] = publicValue },
        });

    /// <summary>What makes two keys the same key: type, scheme and public value.</summary>
    public string Identity => KeyType + "\n" + Scheme + "\n" + PublicValue.Trim();

    /// <summary>The key object as metadata holds it.</summary>
    public JsonObject ToJson() => (JsonObject)_json.DeepClone();

    /// <summary>The key id TUF derives: the SHA-256 hex of the key object's canonical JSON.</summary>
    public string ComputeKeyId() => Convert.ToHexStringLower(SHA256.HashData(CanonicalJson.Encode(_json)));

    /// <summary>Whether <paramref name="signatureHex"/> is this key's valid signature of <paramref name="data"/>; malformed signatures and keys are simply not valid.</summary>
    public bool Verify(ReadOnlySpan<byte> data, string signatureHex)
    {
        byte[] sig;
        try
        {
            sig = Convert.FromHexString(signatureHex);
        }
        catch (FormatException)
        {
            return false;
        }

        if (sig.Length == 0)
        {
            return false;
        }

        try
        {
            return (KeyType, Scheme) switch
            {
                ("ecdsa" or "ecdsa-sha2-nistp256", "ecdsa-sha2-nistp256") => VerifyEcdsa(data, sig, HashAlgorithmName.SHA256, 256),
                ("ecdsa" or "ecdsa-sha2-nistp384", "ecdsa-sha2-nistp384") => VerifyEcdsa(data, sig, HashAlgorithmName.SHA384, 384),
                ("rsa", "rsassa-pss-sha256") => VerifyRsa(data, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pss),
                ("rsa", "rsassa-pss-sha384") => VerifyRsa(data, sig, HashAlgorithmName.SHA384, RSASignaturePadding.Pss),
                ("rsa", "rsassa-pss-sha512") => VerifyRsa(data, sig, HashAlgorithmName.SHA512, RSASignaturePadding.Pss),
                ("rsa", "rsa-pkcs1v15-sha256") => VerifyRsa(data, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
                ("rsa", "rsa-pkcs1v15-sha384") => VerifyRsa(data, sig, HashAlgorithmName.SHA384, RSASignaturePadding.Pkcs1),
                ("rsa", "rsa-pkcs1v15-sha512") => VerifyRsa(data, sig, HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1),
                ("ed25519", "ed25519") => VerifyEd25519(data, sig),
                _ => false,
            };
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private bool VerifyEcdsa(ReadOnlySpan<byte> data, byte[] sig, HashAlgorithmName hash, int bits)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(PublicValue);
        return key.KeySize == bits && key.VerifyData(data, sig, hash, DSASignatureFormat.Rfc3279DerSequence);
    }

    private bool VerifyRsa(ReadOnlySpan<byte> data, byte[] sig, HashAlgorithmName hash, RSASignaturePadding padding)
    {
        using var key = RSA.Create();
        key.ImportFromPem(PublicValue);
        return key.KeySize >= 2048 && key.VerifyData(data, sig, hash, padding);
    }

    private bool VerifyEd25519(ReadOnlySpan<byte> data, byte[] sig)
    {
        var pk = Convert.FromHexString(PublicValue);
        if (pk.Length != Ed25519.PublicKeySize || sig.Length != Ed25519.SignatureSize)
        {
            return false;
        }

        var message = data.ToArray();
        return Ed25519.Verify(sig, 0, pk, 0, message, 0, message.Length);
    }
}
