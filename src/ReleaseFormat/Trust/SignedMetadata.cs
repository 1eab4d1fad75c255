using System.Text.Json.Nodes;

namespace ReleaseFormat.Trust;

/// <summary>
/// A metadata file: its "signed" role and its "signatures". Signatures are checked over the
/// canonical JSON of "signed" exactly as received, unknown fields included.
/// </summary>
public sealed class SignedMetadata
{
    private static readonly System.Text.Json.JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private SignedMetadata(byte[] raw, JsonObject signed, byte[] signedBytes, List<MetadataSignature> signatures, RoleMetadata role)
    {
        Raw = raw;
        Signed = signed;
        SignedBytes = signedBytes;
        Signatures = signatures;
        Role = role;
    }

    /// <summary>The file's bytes as read (what is persisted).</summary>
    public byte[] Raw { get; }

    /// <summary>The "signed" object as received.</summary>
    public JsonObject Signed { get; }

    /// <summary>The canonical JSON of "signed": the bytes signatures cover.</summary>
    public byte[] SignedBytes { get; }

    /// <summary>The signatures, each key id once.</summary>
    public IReadOnlyList<MetadataSignature> Signatures { get; }

    /// <summary>The typed role.</summary>
    public RoleMetadata Role { get; }

    /// <summary>Reads a metadata file already bounded in size; refuses another role type than <paramref name="expectedType"/> when given.</summary>
    public static SignedMetadata Parse(byte[] bytes, string? expectedType = null)
    {
        // The document stays alive with the node tree built over it; the canonical bytes come
        // straight from the document, which is much faster than walking nodes for large roles.
        var doc = TufJson.ParseDocument(bytes);
        var o = JsonObject.Create(doc.RootElement)!;
        var signed = TufJson.Object(o, "signed");
        var signatures = new List<MetadataSignature>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in TufJson.Array(o, "signatures"))
        {
            var so = s as JsonObject ?? throw new TrustException(TrustFailure.Format, "a signature must be an object");
            var sig = new MetadataSignature(TufJson.String(so, "keyid"), TufJson.String(so, "sig"));
            // One key, one signature: a list naming a key twice is refused outright.
            if (!ids.Add(sig.KeyId))
            {
                throw new TrustException(TrustFailure.Format, "the signatures name key " + sig.KeyId + " twice");
            }

            signatures.Add(sig);
        }

        if (expectedType is not null && TufJson.String(signed, "_type") != expectedType)
        {
            throw new TrustException(TrustFailure.Format, $"metadata of type {TufJson.String(signed, "_type")} where {expectedType} was expected");
        }

        var signedElement = doc.RootElement.GetProperty("signed");
        var signedBytes = CanonicalJson.Encode(signedElement);
        var role = TufJson.String(signed, "_type") == TargetsMetadata.TypeName
            ? TargetsMetadata.FromJson(signed, signedElement)
            : RoleMetadata.FromJson(signed);
        return new SignedMetadata(bytes, signed, signedBytes, signatures, role);
    }

    /// <summary>
    /// How many distinct keys of the role have a valid signature here. Keys are told apart by
    /// their public value, not only their id: key ids are not recomputed (real repositories carry
    /// ids that are not their key's hash), so one key listed under two ids counts once.
    /// </summary>
    public int CountValidSignatures(IReadOnlyDictionary<string, TufKey> keys, RoleKeys role)
    {
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in role.KeyIds)
        {
            if (keys.TryGetValue(id, out var key) && Signatures.FirstOrDefault(s => s.KeyId == id) is { KeyId: not null } sig
                && !counted.Contains(key.Identity) && key.Verify(SignedBytes, sig.Sig))
            {
                counted.Add(key.Identity);
            }
        }

        return counted.Count;
    }

    /// <summary>Refuses the file unless a threshold of the role's keys signed it.</summary>
    public void CheckSignedBy(IReadOnlyDictionary<string, TufKey> keys, RoleKeys role, string what)
    {
        var valid = CountValidSignatures(keys, role);
        if (valid < role.Threshold)
        {
            throw new TrustException(TrustFailure.Signature, $"{what} has {valid} valid signatures of the {role.Threshold} required");
        }
    }

    /// <summary>Signs a role with every signer given (use as many as its threshold needs) and returns the file's bytes (indented JSON; the signatures cover the canonical form of "signed").</summary>
    public static byte[] Sign(RoleMetadata role, IEnumerable<TufSigner> signers)
    {
        var signed = role.ToJson();
        var bytes = CanonicalJson.Encode(signed);
        var signatures = new JsonArray();
        foreach (var signer in signers.DistinctBy(s => s.KeyId))
        {
            signatures.Add(new JsonObject { ["keyid"] = signer.KeyId, ["sig"] = Convert.ToHexStringLower(signer.Sign(bytes)) });
        }

        // Canonical JSON leaves control characters (the PEM keys' line breaks) raw: the file itself is plain JSON.
        var file = new JsonObject { ["signatures"] = signatures, ["signed"] = signed };
        return System.Text.Encoding.UTF8.GetBytes(file.ToJsonString(WriteOptions) + "\n");
    }
}
