namespace ReleaseFormat.Trust;

/// <summary>One entry of a metadata file's "signatures": the signing key's id and the hex signature.</summary>
public readonly record struct MetadataSignature(string KeyId, string Sig);
