using System.Text;
using ContentBuilder;
using ReleaseFormat.Trust;

namespace Update.Tests;

/// <summary>Writes the server's desktop lists into a server tree and publishes them as the application's signed targets.</summary>
public static class DesktopRelease
{
    /// <summary>The lower-case hex SHA-256 of a text's UTF-8 bytes.</summary>
    public static string Sha(string text) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Writes both lists and publishes the tree with the app role naming them for
    /// <paramref name="appVersion"/>; with <paramref name="signWith"/> (a foreign key folder) the
    /// app role is then signed by that folder's app key instead, as a server without the real key would.
    /// </summary>
    public static void Sign(string serverTree, string keys, string appVersion, string productList, string toolList, string? signWith = null)
    {
        Write(serverTree, ContentServerLayout.DesktopVersions, productList);
        Write(serverTree, ContentServerLayout.UpdateToolVersions, toolList);
        ServerRepository.Republish(serverTree, keys, app: null, appVersion: appVersion);
        if (signWith == null)
        {
            return;
        }

        var folder = Path.Combine(serverTree, RepositoryLayout.MetadataFolder);
        var appFile = Directory.EnumerateFiles(folder, "*." + RepositoryLayout.AppRole + ".json")
            .MaxBy(f => long.Parse(Path.GetFileName(f).Split('.')[0], System.Globalization.CultureInfo.InvariantCulture))!;
        var role = SignedMetadata.Parse(File.ReadAllBytes(appFile), TargetsMetadata.TypeName).Role;
        File.WriteAllBytes(appFile, SignedMetadata.Sign(role, SigningKeys.Load(signWith, RepositoryLayout.AppRole)));
    }

    /// <summary>Writes a text file below a root, creating its folders.</summary>
    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
