namespace Engine;

/// <summary>
/// Turns an asset path found in a template into a loaded asset; the bundle runtime plugs
/// itself in here. Returns null when the asset is not available.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at a path, of a wanted type, or null.</summary>
    object? Resolve(string assetPath, Type wantedType);
}
