/*
 * Pins how keys, signatures and signed metadata files work together. TufSigner holds the private
 * half and makes signatures, TufKey verifies them, and SignedMetadata wraps a role with its
 * signatures. Parse checks the shape of a file but not its signatures; CheckSignedBy does that
 * afterwards against a role's keys and threshold. Tests therefore edit signed JSON freely, and
 * sign again just where the signature matters.
 */
using System.Text.Json.Nodes;
using ReleaseFormat.Trust;

namespace ReleaseFormat.Tests;

public sealed class KeyTests
{
    public static TheoryData<string> Schemes => ["ecdsa-sha2-nistp256", "ed25519", "rsassa-pss-sha256", "rsa-pkcs1v15-sha256"];

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Each_scheme_verifies_its_own_signature_and_nothing_forged(string scheme)
    {
        var signer = TufSigner.Generate(scheme);
        var other = TufSigner.Generate(scheme);
        var data = "{\"signed\":1}"u8.ToArray();
        var sig = Convert.ToHexStringLower(signer.Sign(data));
        // The public key travels through JSON text, so the checks below use a key as a reader of
        // metadata would rebuild it.
        var key = TufKey.FromJson(JsonNode.Parse(signer.PublicKey.ToJson().ToJsonString())!.AsObject());

        Assert.True(key.Verify(data, sig));
        var changed = (byte[])data.Clone();
        // The second byte from the end is the digit '1', and flipping its lowest bit gives '0', so
        // the data becomes {"signed":0}.
        changed[^2] ^= 1;
        // Swaps the last hex digit for a different one, which keeps the signature valid hex of the
        // same length.
        var flipped = sig[..^1] + (sig[^1] == '0' ? '1' : '0');
        Assert.False(key.Verify(changed, sig));
        Assert.False(key.Verify(data, flipped));
        Assert.False(key.Verify(data, Convert.ToHexStringLower(other.Sign(data))));
        Assert.False(key.Verify(data, ""));
        // Text that is not hex must give false, not an exception.
        Assert.False(key.Verify(data, "not hex"));
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void A_key_file_round_trips_and_its_id_is_the_canonical_hash(string scheme)
    {
        var signer = TufSigner.Generate(scheme);
        var again = TufSigner.FromKeyFile(signer.ToKeyFile());
        Assert.Equal(signer.KeyId, again.KeyId);
        // 64 hex digits are the 32 bytes of a SHA-256 hash.
        Assert.Equal(64, signer.KeyId.Length);
        // The reloaded signer signs and the first one's public key verifies, which proves that the
        // private half survived the key file.
        Assert.True(signer.PublicKey.Verify("x"u8, Convert.ToHexStringLower(again.Sign("x"u8))));
    }

    [Fact]
    public void A_key_of_an_unknown_scheme_or_a_scheme_under_another_type_verifies_nothing()
    {
        var ec = TufSigner.Generate();
        var sig = Convert.ToHexStringLower(ec.Sign("x"u8));
        // The signature and public value are genuine, so false here and on the next line comes
        // from the scheme or the key type. The last line has a public value that is not hex.
        Assert.False(TufKey.Create("ecdsa", "ecdsa-sha2-nistp521", ec.PublicKey.PublicValue).Verify("x"u8, sig));
        Assert.False(TufKey.Create("rsa", "ecdsa-sha2-nistp256", ec.PublicKey.PublicValue).Verify("x"u8, sig));
        Assert.False(TufKey.Create("ed25519", "ed25519", "zz").Verify("x"u8, sig));
    }

    [Fact]
    public void Threshold_counts_distinct_valid_keys_and_a_repeated_signature_refuses_the_file()
    {
        var a = TufSigner.Generate();
        var b = TufSigner.Generate();
        var role = new TimestampMetadata { Expires = TestRepository.Now };
        var keys = new Dictionary<string, TufKey> { [a.KeyId] = a.PublicKey, [b.KeyId] = b.PublicKey };
        var roleKeys = new RoleKeys { KeyIds = [a.KeyId, b.KeyId], Threshold = 2 };

        var both = SignedMetadata.Parse(SignedMetadata.Sign(role, [a, b]));
        // Passes by not throwing: two valid signatures meet the threshold of 2, while the single
        // one below does not.
        both.CheckSignedBy(keys, roleKeys, "timestamp");
        var one = SignedMetadata.Parse(SignedMetadata.Sign(role, [a]));
        Assert.Equal(TrustFailure.Signature, Assert.Throws<TrustException>(() => one.CheckSignedBy(keys, roleKeys, "timestamp")).Failure);

        var doubled = JsonNode.Parse(SignedMetadata.Sign(role, [a]))!.AsObject();
        var sigs = doubled["signatures"]!.AsArray();
        // The clone is needed because a JsonNode can have just one parent.
        sigs.Add(sigs[0]!.DeepClone());
        // The repeat is refused while parsing, as a Format failure, before any threshold is looked
        // at.
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => SignedMetadata.Parse(System.Text.Encoding.UTF8.GetBytes(doubled.ToJsonString()))).Failure);
    }

    [Fact]
    public void One_key_listed_under_two_ids_counts_once()
    {
        var a = TufSigner.Generate();
        var role = new TimestampMetadata { Expires = TestRepository.Now };
        var keys = new Dictionary<string, TufKey> { ["id-1"] = a.PublicKey, ["id-2"] = a.PublicKey };
        // Signs the exact bytes the file carries, so the signature is valid under both ids and the
        // count of 1 can come only from recognising the same key. Otherwise one key holder could
        // meet a threshold of 2 alone.
        var sig = Convert.ToHexStringLower(a.Sign(SignedMetadata.Parse(SignedMetadata.Sign(role, [a])).SignedBytes));
        var json = JsonNode.Parse(SignedMetadata.Sign(role, [a]))!.AsObject();
        json["signatures"] = new JsonArray(new JsonObject { ["keyid"] = "id-1", ["sig"] = sig }, new JsonObject { ["keyid"] = "id-2", ["sig"] = sig });
        var file = SignedMetadata.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));

        Assert.Equal(1, file.CountValidSignatures(keys, new RoleKeys { KeyIds = ["id-1", "id-2"], Threshold = 2 }));
    }

    [Fact]
    public void Unknown_fields_are_signed_over_and_written_back()
    {
        var a = TufSigner.Generate();
        var role = new TargetsMetadata { Expires = TestRepository.Now };
        var json = JsonNode.Parse(SignedMetadata.Sign(role, [a]))!.AsObject();
        json["signed"]!["x-extra"] = new JsonObject { ["k"] = "v" };
        // The added field makes the first signature stale, so the changed part is encoded and
        // signed again.
        var signedBytes = CanonicalJson.Encode(json["signed"]);
        json["signatures"] = new JsonArray(new JsonObject { ["keyid"] = a.KeyId, ["sig"] = Convert.ToHexStringLower(a.Sign(signedBytes)) });
        var file = SignedMetadata.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));
        var keys = new Dictionary<string, TufKey> { [a.KeyId] = a.PublicKey };

        // This would throw if parsing dropped the unknown field from the bytes being verified.
        file.CheckSignedBy(keys, new RoleKeys { KeyIds = [a.KeyId] }, "targets");
        Assert.Equal("v", file.Role.ToJson()["x-extra"]!["k"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row breaks one rule: length must be a whole number of zero or more, hashes must be
    /// present, non-empty and hold strings, custom must be an object, and so must the entry itself.
    /// </summary>
    [Theory]
    [InlineData("""{"length":"3","hashes":{"sha256":"ab"}}""")]
    [InlineData("""{"length":3}""")]
    [InlineData("""{"length":-1,"hashes":{"sha256":"ab"}}""")]
    [InlineData("""{"length":3,"hashes":{}}""")]
    [InlineData("""{"length":3,"hashes":{"sha256":1}}""")]
    [InlineData("""{"length":3,"hashes":{"sha256":"ab"},"custom":[1]}""")]
    [InlineData("""{"length":1.5,"hashes":{"sha256":"ab"}}""")]
    [InlineData("""[]""")]
    public void A_malformed_target_entry_refuses_the_targets_file(string entry)
    {
        var a = TufSigner.Generate();
        var json = JsonNode.Parse(SignedMetadata.Sign(new TargetsMetadata { Expires = TestRepository.Now }, [a]))!.AsObject();
        // The signature is now stale, but the expected failure is Format, because parsing refuses
        // the entry before signatures are checked.
        json["signed"]!["targets"] = new JsonObject { ["file.txt"] = JsonNode.Parse(entry) };

        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => SignedMetadata.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()))).Failure);
    }

    [Fact]
    public void A_target_entry_keeps_its_custom_data_and_unknown_fields()
    {
        var a = TufSigner.Generate();
        var json = JsonNode.Parse(SignedMetadata.Sign(new TargetsMetadata { Expires = TestRepository.Now }, [a]))!.AsObject();
        json["signed"]!["targets"] = JsonNode.Parse("""{"f":{"length":3,"hashes":{"sha256":"ab"},"custom":{"v":"1.0"},"x":[1]}}""");

        var target = ((TargetsMetadata)SignedMetadata.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString())).Role).Targets["f"];

        Assert.Equal("1.0", target.Custom!["v"]!.GetValue<string>());
        // The canonical form sorts the keys, so the unknown "x" lands after "length" wherever
        // ToJson puts it.
        Assert.Equal("""{"custom":{"v":"1.0"},"hashes":{"sha256":"ab"},"length":3,"x":[1]}""", System.Text.Encoding.UTF8.GetString(CanonicalJson.Encode(target.ToJson())));
    }
}
