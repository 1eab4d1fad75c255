using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Update.Tests;

/// <summary>Writes the server's desktop lists and their signed desktop index into a server tree.</summary>
public static class DesktopRelease
{
    /// <summary>The lower-case hex SHA-256 of a text's UTF-8 bytes.</summary>
    public static string Sha(string text) => ReleaseIndex.HashOf(Encoding.UTF8.GetBytes(text));

    /// <summary>Writes both lists and signs an index naming them (with <paramref name="signWith"/> or the run's key).</summary>
    public static void Sign(string serverTree, string keyPath, string appVersion, string productList, string toolList, string? signWith = null)
    {
        Write(serverTree, ContentServerLayout.DesktopVersions, productList);
        Write(serverTree, ContentServerLayout.UpdateToolVersions, toolList);
        var index = ReleaseIndex.Write(1000025, appVersion, new Dictionary<string, string>
        {
            [ContentServerLayout.DesktopVersions] = Sha(productList),
            [ContentServerLayout.UpdateToolVersions] = Sha(toolList),
        });
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(signWith ?? keyPath));
        File.WriteAllBytes(Path.Combine(serverTree, DesktopUpdateFiles.IndexPath), index);
        File.WriteAllBytes(Path.Combine(serverTree, DesktopUpdateFiles.SignaturePath), ReleaseIndex.Sign(index, key));
    }

    /// <summary>Writes a text file below a root, creating its folders.</summary>
    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
