namespace Engine;

/// <summary>Outcome of loading one supplementary metadata file; the name is what log lines print.</summary>
public enum MetadataResult
{
    /// <summary>Read and recorded.</summary>
    Ok = 0,

    /// <summary>The same assembly's metadata was recorded before; nothing changed.</summary>
    AlreadyLoaded = 1,

    /// <summary>No bytes were given.</summary>
    Empty = 2,

    /// <summary>Larger than the loader accepts.</summary>
    TooLarge = 3,

    /// <summary>The bytes are not a readable metadata image.</summary>
    NotMetadata = 4,

    /// <summary>A metadata image, but of another assembly than the file name says.</summary>
    WrongName = 5,

    /// <summary>The mode is not one this loader knows.</summary>
    UnknownMode = 6,
}
