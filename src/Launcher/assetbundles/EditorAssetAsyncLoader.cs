namespace AssetBundles;

/// <summary>An asset loader that already holds its result; done at once.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    /// <summary>Holds one asset.</summary>
    public EditorAssetAsyncLoader(object? obj)
    {
        asset = obj;
    }

    /// <summary>Holds an atlas's sub-assets.</summary>
    public EditorAssetAsyncLoader(object[]? objs)
    {
        assets = objs;
    }

    /// <inheritdoc/>
    public override void Update()
    {
    }

    /// <inheritdoc/>
    public override bool IsDone() => true;

    /// <inheritdoc/>
    public override float Progress() => 1f;
}
