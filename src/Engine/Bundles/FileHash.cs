using System.Security.Cryptography;

namespace Engine;

/// <summary>The content hash that manifests, file lists and signed targets name: lower-case hex SHA-256.</summary>
public static class FileHash
{
    /// <summary>The lower-case hex SHA-256 of bytes.</summary>
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
