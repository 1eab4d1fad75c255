namespace ReleaseFormat.Trust;

/// <summary>Trusted metadata in one folder, each file replaced whole (written beside it, then renamed over it).</summary>
public sealed class FolderTrustStore : ITrustStore
{
    /// <summary>Keeps metadata in <paramref name="folder"/> (made when first written).</summary>
    public FolderTrustStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    /// <inheritdoc />
    public byte[]? Read(string fileName, long maxLength)
    {
        var path = PathOf(fileName);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > maxLength)
            {
                return null;
            }

            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public void Write(string fileName, ReadOnlySpan<byte> bytes) => WholeFile.Replace(PathOf(fileName), bytes);

    /// <inheritdoc />
    public void Delete(string fileName) => File.Delete(PathOf(fileName));

    private string PathOf(string fileName) =>
        TrustPaths.IsSafeSegment(fileName)
            ? TrustPaths.Confine(Folder, fileName)
            : throw new TrustException(TrustFailure.Path, "not a plain metadata file name: " + TrustPaths.Escape(fileName));
}
