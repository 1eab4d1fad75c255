namespace ContentBuilder;

/// <summary>What one publish reads and writes.</summary>
public sealed class DesktopPublishOptions
{
    /// <summary>The program's files (a published desktop program).</summary>
    public required string ProgramFolder { get; init; }

    /// <summary>The file of the program folder that starts it; it is renamed to the product's program name (null: no rename).</summary>
    public string? StartFile { get; init; }

    /// <summary>The packaged data folder to ship.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The update tool's files.</summary>
    public required string ToolFolder { get; init; }

    /// <summary>The install root to make (must not exist or be empty; null: none).</summary>
    public string? InstallRoot { get; init; }

    /// <summary>The server tree to add the desktop files to (null: none).</summary>
    public string? ServerRoot { get; init; }

    /// <summary>The repository's key folder (SigningKeys), required with a server tree.</summary>
    public string? KeysFolder { get; init; }

    /// <summary>The time expiry dates count from (null: the wall clock).</summary>
    public DateTimeOffset? Now { get; init; }

    /// <summary>The application version (null: the package's app version file's first field).</summary>
    public string? AppVersion { get; init; }

    /// <summary>The product part of the data folder's name.</summary>
    public string DataName { get; init; } = DesktopPublish.DefaultDataName;
}

