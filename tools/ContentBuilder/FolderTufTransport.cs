using ReleaseFormat.Trust;

namespace ContentBuilder;

/// <summary>Repository files read from a folder of a server tree, with the same bounds a network transport applies.</summary>
public sealed class FolderTufTransport : ITufTransport
{
    private readonly string _folder;

    /// <summary>Reads names relative to <paramref name="folder"/>.</summary>
    public FolderTufTransport(string folder) => _folder = Path.GetFullPath(folder);

    /// <inheritdoc />
    public async Task<byte[]?> FetchAsync(string name, long maxLength, CancellationToken cancel)
    {
        var path = TrustPaths.Confine(_folder, Uri.UnescapeDataString(name));
        if (!File.Exists(path))
        {
            return null;
        }

        if (new FileInfo(path).Length > maxLength)
        {
            throw new TrustException(TrustFailure.Length, name + " is longer than its bound of " + maxLength + " bytes");
        }

        return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
    }
}
