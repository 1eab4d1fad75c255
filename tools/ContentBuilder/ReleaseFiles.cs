using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// The release files of a build: the update-mode table and the app version line for the server,
/// the app version file and server root for the package, and, with a signing key, the signed
/// release index (both trees) and the public key (package only). The private key itself is
/// never written into a tree.
/// </summary>
public static class ReleaseFiles
{
    /// <summary>File name of the private key that <see cref="KeyGen"/> writes.</summary>
    public const string PrivateKeyFile = "release.key";

    /// <summary>File name of the public key that <see cref="KeyGen"/> writes beside it.</summary>
    public const string PublicKeyFile = ReleaseIndex.PublicKeyFileName;

    /// <summary>The application version written when none is given: the launcher's own (its AppConst.AppVersion).</summary>
    public const string DefaultAppVersion = "1.0.24";

    /// <summary>The update-mode table, directly below the server root.</summary>
    public const string AppUpdateConstFile = "AppUpdateConst.bytes";

    /// <summary>Makes a P-256 key pair in a folder; false (and nothing replaced) when a private key is already there.</summary>
    public static bool KeyGen(string folder, out string privatePath)
    {
        Directory.CreateDirectory(folder);
        privatePath = Path.Combine(folder, PrivateKeyFile);
        if (File.Exists(privatePath))
        {
            return false;
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = privatePath + ".tmp";
        File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, privatePath);
        File.WriteAllBytes(Path.Combine(folder, PublicKeyFile), key.ExportSubjectPublicKeyInfo());
        return true;
    }

    /// <summary>The release number of a version a.b.c when none is given: a*1,000,000 + b*1,000 + c, so newer versions number higher.</summary>
    public static long? ReleaseOf(string version)
    {
        var p = version.Split('.');
        if (p.Length != 3)
        {
            return null;
        }

        long result = 0;
        foreach (var piece in p)
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 999)
            {
                return null;
            }

            result = result * 1000 + n;
        }

        return result;
    }

    /// <summary>Adds the release files to the trees; problems go to <paramref name="errors"/> and nothing is added then.</summary>
    public static void Add(ContentBuildOptions options, string projectFolder, ContentSwitches switches, Dictionary<string, byte[]> server, Dictionary<string, byte[]> package, List<string> errors)
    {
        var appVersion = options.AppVersion ?? DefaultAppVersion;
        if (appVersion.IndexOfAny(['|', '\n', '\r', '"']) >= 0 || options.Channel.IndexOfAny(['|', '\n', '\r']) >= 0)
        {
            errors.Add($"app version '{appVersion}' or channel '{options.Channel}' holds a '|', quote or line break");
            return;
        }

        var utf8 = new UTF8Encoding(false);
        var versionLine = utf8.GetBytes(appVersion + "|" + options.Version + "|" + options.Channel);
        // The launcher looks its own built-in version up in the table, not the version line's.
        server[AppUpdateConstFile] = utf8.GetBytes("{\"" + DefaultAppVersion + "\": " + (switches.UpdateMode ? "true" : "false") + "}\n");
        var product = switches.ProductName == null ? string.Empty : ", \"productName\": " + System.Text.Json.JsonSerializer.Serialize(switches.ProductName, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        package[projectFolder + "/" + ContentServerLayout.LaunchOptionsFileName] = utf8.GetBytes("{\"offlineLearning\": " + (switches.OfflineLearning ? "true" : "false")
            + ", \"debugTools\": " + (switches.DebugTools || options.DebugTools ? "true" : "false") + product + "}\n");
        server[projectFolder + "/app_version.bytes"] = versionLine;
        package[projectFolder + "/app_version.bytes"] = versionLine;
        if (options.ServerUrl != null)
        {
            package[projectFolder + "/AssetBundleServerUrl.txt"] = utf8.GetBytes(options.ServerUrl);
        }

        byte[]? apk = null;
        if (options.AndroidPackage != null)
        {
            try
            {
                apk = File.ReadAllBytes(options.AndroidPackage);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                errors.Add($"Android package {options.AndroidPackage} is unreadable: {ex.Message}");
                return;
            }
        }

        if (options.SigningKeyPath == null)
        {
            return;
        }

        var release = options.Release ?? ReleaseOf(options.Version);
        if (release is null or < 0)
        {
            errors.Add($"content version '{options.Version}' is not a.b.c with pieces up to 999; give the release number");
            return;
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(options.SigningKeyPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            errors.Add($"signing key {options.SigningKeyPath} is unreadable: {ex.Message}");
            return;
        }

        if (key.KeySize != 256)
        {
            errors.Add($"signing key {options.SigningKeyPath} is not a P-256 key");
            return;
        }

        // Every module manifest, both check lists and the patch listing: the launcher trusts no other server list.
        var signed = server
            .Where(f => f.Key.EndsWith("/versions.bytes", StringComparison.Ordinal)
                || f.Key == projectFolder + "/AssetBundleCheckList.txt"
                || f.Key == projectFolder + "/AllAssetBundleCheckList.txt"
                || f.Key == projectFolder + "/" + PatchList.FileName)
            .ToDictionary(f => f.Key, f => ReleaseIndex.HashOf(f.Value), StringComparer.Ordinal);

        // The application package by length and hash: the launcher hands nothing else to the installer.
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        if (apk != null)
        {
            signed[ContentServerLayout.AndroidPackage] = ReleaseIndex.HashOf(apk);
            lengths[ContentServerLayout.AndroidPackage] = apk.Length;
        }

        var index = ReleaseIndex.Write(release.Value, options.Version, signed, lengths);
        var signature = ReleaseIndex.Sign(index, key);
        foreach (var tree in new[] { server, package })
        {
            tree[projectFolder + "/" + ReleaseIndex.IndexFileName] = index;
            tree[projectFolder + "/" + ReleaseIndex.SignatureFileName] = signature;
        }

        package[projectFolder + "/" + ReleaseIndex.PublicKeyFileName] = key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>
    /// Puts the Android package in the server tree as "app/vellumar.apk" (written beside, then
    /// renamed), before the index that names it is written, so no server shows an index naming a
    /// package it does not hold yet.
    /// </summary>
    public static void PublishAndroidPackage(ContentBuildOptions options)
    {
        if (options.AndroidPackage == null || options.ServerOut == null)
        {
            return;
        }

        var target = Path.Combine(options.ServerOut, ContentServerLayout.AndroidPackage);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var sibling = target + ".writing";
        File.Copy(options.AndroidPackage, sibling, true);
        File.Move(sibling, target, true);
    }
}
