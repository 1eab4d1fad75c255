using StbImageSharp;

namespace Engine;

/// <summary>
/// A loaded bundle file: named assets (templates, textures with sprites, text, fonts, a module
/// manifest) that are decoded on first load and shared by later loads. Names are full asset
/// paths ("Assets/_Project/..."); a unique file name ("LoadingPanel.prefab") or file name
/// without extension also finds an asset. After <see cref="Unload"/> the bundle compares equal
/// to null.
/// </summary>
public sealed class Bundle : EngineObject
{
    private static readonly List<Bundle> LoadedList = [];
    private readonly List<BundleEntry> _entries;
    private readonly Dictionary<string, BundleEntry> _byPath;
    private readonly Lock _gate = new();

    internal Bundle(BundleContent content, string source)
    {
        Name = content.Name;
        Source = source;
        _entries = content.Entries;
        _byPath = content.ByPath;

        LoadedList.Add(this);
    }

    /// <summary>Bundles loaded and not unloaded, in load order.</summary>
    public static IReadOnlyList<Bundle> LoadedBundles => LoadedList;

    /// <summary>Where the bundle came from (a file path, or "(bytes)").</summary>
    public string Source { get; }

    /// <summary>True until unloaded.</summary>
    public bool IsLoaded => IsAlive;

    /// <summary>Starts loading a bundle file on a background thread.</summary>
    public static BundleLoad LoadFromFileAsync(string path) => BundleLoad.Start(path, ownsData: true, () => File.ReadAllBytes(path));

    /// <summary>Starts loading a bundle from bytes on a background thread (the array must not change meanwhile).</summary>
    public static BundleLoad LoadFromBytesAsync(byte[] bytes) => BundleLoad.Start("(bytes)", ownsData: false, () => bytes);

    /// <summary>Loads a bundle file at once; null with an engine-log error on failure.</summary>
    public static Bundle? LoadFromFile(string path) => BundleLoad.RunNow(path, ownsData: true, () => File.ReadAllBytes(path)).Bundle;

    /// <summary>Loads a bundle from bytes at once; null with an engine-log error on failure.</summary>
    public static Bundle? LoadFromBytes(byte[] bytes) => BundleLoad.RunNow("(bytes)", ownsData: false, () => bytes).Bundle;

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in LoadedList.ToArray())
        {
            b.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>The full names of all assets, in index order (empty once unloaded).</summary>
    public string[] GetAllAssetNames() => IsAlive ? _entries.Select(e => e.Path).ToArray() : [];

    /// <summary>True when an asset of that name is in the bundle.</summary>
    public bool Contains(string name) => Find(name, null) != null;

    /// <summary>The named asset of a type (null: any type), or null.</summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        var r = Select(name, type, sub: false, Log);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The named asset of a type, or null.</summary>
    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads the named asset of a type on a background thread.</summary>
    public AssetLoad LoadAssetAsync(string name, Type? type = null) => StartLoad($"asset '{name}'", log => Select(name, type, sub: false, log));

    /// <summary>The named asset and its sub-assets (a sheet's texture and sprites) that are of a type (null: any).</summary>
    public object[] LoadAssetWithSubAssets(string name, Type? type = null) => Select(name, type, sub: true, Log);

    /// <summary>Loads the named asset with its sub-assets on a background thread.</summary>
    public AssetLoad LoadAssetWithSubAssetsAsync(string name, Type? type = null) =>
        StartLoad($"asset '{name}' with sub-assets", log => Select(name, type, sub: true, log));

    /// <summary>Every asset and sub-asset of a type (null: any), in index order.</summary>
    public object[] LoadAllAssets(Type? type = null) => SelectAll(type, Log);

    /// <summary>Loads every asset of a type on a background thread.</summary>
    public AssetLoad LoadAllAssetsAsync(Type? type = null) => StartLoad("all assets", log => SelectAll(type, log));

    /// <summary>
    /// Releases the bundle's data. With <paramref name="unloadAllLoadedObjects"/> the objects
    /// loaded from it are destroyed too (text, font, sprite and manifest objects then compare
    /// equal to null; textures and templates cannot be revoked and are only dropped from the
    /// bundle); without it they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }

        IsDestroyed = true;
        LoadedList.Remove(this);
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (unloadAllLoadedObjects)
                {
                    if (e.Main is EngineObject m)
                    {
                        m.IsDestroyed = true;
                    }

                    foreach (var s in e.Subs)
                    {
                        if (s is EngineObject so)
                        {
                            so.IsDestroyed = true;
                        }
                    }
                }

                e.Packed = default;
                e.Deflated = false;
                e.Damage = null;
                e.Bytes = null;
                e.Main = null;
                e.Subs = [];
                e.Decoded = false;
            }
        }
    }

    private static void Log(string error) => EngineLog.Error(error);

    private AssetLoad StartLoad(string what, Func<Action<string>, object[]> work)
    {
        if (!IsAlive)
        {
            EngineLog.Error($"Bundle '{Name}' is unloaded; {what} cannot be loaded from it");
            return AssetLoad.Failed(this, what);
        }

        return AssetLoad.Start(this, what, work);
    }

    private object[] SelectAll(Type? type, Action<string> log)
    {
        var result = new List<object>();
        foreach (var e in _entries)
        {
            if (!IsAlive)
            {
                return [];
            }

            Decode(e, log);
            AddMatching(result, e, type, sub: true);
        }

        return result.ToArray();
    }

    private object[] Select(string name, Type? type, bool sub, Action<string> log)
    {
        if (!IsAlive)
        {
            return [];
        }

        var e = Find(name, type);
        if (e == null)
        {
            return [];
        }

        Decode(e, log);
        var result = new List<object>();
        AddMatching(result, e, type, sub);
        return result.ToArray();
    }

    private static void AddMatching(List<object> result, BundleEntry e, Type? type, bool sub)
    {
        var any = type == null || type == typeof(object);
        if (e.Main != null && (any || type!.IsInstanceOfType(e.Main)))
        {
            result.Add(e.Main);
            if (!sub)
            {
                return;
            }
        }

        foreach (var s in e.Subs)
        {
            if (any || type!.IsInstanceOfType(s))
            {
                result.Add(s);
                if (!sub)
                {
                    return;
                }
            }
        }
    }

    private BundleEntry? Find(string name, Type? type)
    {
        if (string.IsNullOrEmpty(name) || !IsAlive)
        {
            return null;
        }

        if (_byPath.TryGetValue(name, out var exact) && Fits(exact, type))
        {
            return exact;
        }

        // Full path in another letter case, then file name, then file name without extension.
        foreach (var e in _entries)
        {
            if (string.Equals(e.Path, name, StringComparison.OrdinalIgnoreCase) && Fits(e, type))
            {
                return e;
            }
        }

        foreach (var e in _entries)
        {
            if (string.Equals(e.FileName, name, StringComparison.OrdinalIgnoreCase) && Fits(e, type))
            {
                return e;
            }
        }

        foreach (var e in _entries)
        {
            if (string.Equals(e.Stem, name, StringComparison.OrdinalIgnoreCase) && Fits(e, type))
            {
                return e;
            }
        }

        return null;
    }

    private static bool Fits(BundleEntry e, Type? type)
    {
        if (type == null || type == typeof(object))
        {
            return true;
        }

        return e.Kind switch
        {
            BundleAssetKind.Template => type.IsAssignableFrom(typeof(ObjectTemplate)),
            BundleAssetKind.Texture => type.IsAssignableFrom(typeof(Texture)) || type.IsAssignableFrom(typeof(Sprite)),
            BundleAssetKind.Text => type.IsAssignableFrom(typeof(TextData)),
            BundleAssetKind.Font => type.IsAssignableFrom(typeof(FontData)),
            BundleAssetKind.Manifest => type.IsAssignableFrom(typeof(BundleManifest)),
            _ => false,
        };
    }

    private void Decode(BundleEntry e, Action<string> log)
    {
        lock (_gate)
        {
            if (e.Damage != null)
            {
                log(e.Damage);
                return;
            }

            if (e.Decoded || !Take(e, log) || e.Bytes is not { } bytes)
            {
                return;
            }

            e.Decoded = true;
            try
            {
                DecodeCore(e, bytes, log);
            }
            catch (Exception ex)
            {
                e.Main = null;
                e.Subs = [];
                log($"Bundle '{Name}': asset '{e.Path}' could not be decoded ({ex.GetType().Name}: {ex.Message})");
            }
        }
    }

    /// <summary>
    /// Inflates and checks every entry not checked yet (opening checks all but the deflated
    /// ones), for a caller that wants the whole bundle proven sound now; false, with each
    /// damaged asset's log line, when any is damaged.
    /// </summary>
    public bool Verify()
    {
        var sound = true;
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (e.Damage != null || (e.Deflated && !Take(e, Log)))
                {
                    sound = false;
                }
            }
        }

        return sound && IsAlive;
    }

    // An entry's first use: stored bytes (checked at open) are copied out, deflated ones inflated
    // and checked, or marked failed for good.
    private bool Take(BundleEntry e, Action<string> log)
    {
        if (e.Bytes != null)
        {
            return true;
        }

        if (e.Packed.Array == null)
        {
            return false;
        }

        if (!e.Deflated)
        {
            e.Bytes = e.Packed.ToArray();
            e.Packed = default;
            return true;
        }

        var bytes = BundleFormat.Inflate(e, out var reason);
        e.Packed = default;
        e.Deflated = false;
        if (bytes == null)
        {
            e.Damage = $"Bundle '{Name}': asset '{e.Path}' is damaged ({reason})";
            log(e.Damage);
            return false;
        }

        e.Bytes = bytes;
        return true;
    }

    private void DecodeCore(BundleEntry e, byte[] bytes, Action<string> log)
    {
        {
            switch (e.Kind)
            {
                case BundleAssetKind.Template:
                    e.Main = TemplateReader.Parse(bytes, e.Stem);
                    if (e.Main == null)
                    {
                        log($"Bundle '{Name}': template '{e.Path}' could not be read");
                    }

                    break;
                case BundleAssetKind.Texture:
                    DecodeTexture(e, bytes, log);
                    break;
                case BundleAssetKind.Text:
                    e.Main = new TextData(e.FileName, bytes);
                    break;
                case BundleAssetKind.Font:
                    e.Main = new FontData(e.FileName, bytes);
                    break;
                case BundleAssetKind.Manifest:
                    var error = BundleManifest.TryParse(bytes, out var manifest);
                    if (error != null)
                    {
                        log($"Bundle '{Name}': manifest '{e.Path}': {error}");
                    }

                    e.Main = manifest;
                    break;
            }
        }
    }

    private void DecodeTexture(BundleEntry e, byte[] bytes, Action<string> log)
    {
        ImageResult image;
        try
        {
            var refused = Imaging.ImageCodec.Refuse(bytes);
            if (refused != null)
            {
                log($"Bundle '{Name}': texture '{e.Path}' is not a readable image ({refused})");
                return;
            }

            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            // The decoder throws many kinds of exceptions on hostile input; all mean "not an image".
            log($"Bundle '{Name}': texture '{e.Path}' is not a readable image ({ex.Message})");
            return;
        }

        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            log($"Bundle '{Name}': texture '{e.Path}' is not a readable image");
            return;
        }

        var texture = new Texture(image.Width, image.Height, image.Data) { Name = e.Stem };
        e.Main = texture;
        var subs = new List<object>();
        if (e.Sprites.Count == 0)
        {
            subs.Add(new Sprite(e.Stem, texture, new Rect(0, 0, image.Width, image.Height)));
        }

        foreach (var f in e.Sprites)
        {
            // Sums in 64 bits: a width near int.MaxValue must not wrap round to fit.
            if (f.X < 0 || f.Y < 0 || f.Width <= 0 || f.Height <= 0 || (long)f.X + f.Width > image.Width || (long)f.Y + f.Height > image.Height)
            {
                log($"Bundle '{Name}': sprite '{f.Name}' of '{e.Path}' lies outside the {image.Width}x{image.Height} texture; left out");
                continue;
            }

            subs.Add(new Sprite(f.Name, texture, new Rect(f.X, f.Y, f.Width, f.Height)));
        }

        e.Subs = subs.ToArray();
    }
}
