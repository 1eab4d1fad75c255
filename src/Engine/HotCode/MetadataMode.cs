namespace Engine;

/// <summary>How supplementary metadata must match the assembly compiled into the app.</summary>
public enum MetadataMode
{
    /// <summary>The metadata must describe exactly the compiled assembly.</summary>
    Exact = 0,

    /// <summary>The metadata may describe more than the compiled assembly holds.</summary>
    Superset = 1,
}
