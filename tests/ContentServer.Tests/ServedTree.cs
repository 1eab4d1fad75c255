using System.Net.Sockets;
using System.Text;

namespace ContentServer.Tests;

/// <summary>
/// A small served tree in a temporary folder (with a secret file beside it that must never be
/// served, and links into and out of the tree), a running server on it and a client.
/// </summary>
public sealed class ServedTree : IAsyncDisposable
{
    public const string Secret = "the secret outside the tree";
    public const string Versions = "aot_zhujiemian/versions.bytes";
    public const string Big = "mod/big.bin";
    public const int BigLength = 200_000;

    private readonly TempFolder _temp;

    private ServedTree(TempFolder temp, ContentServerApp server)
    {
        _temp = temp;
        Server = server;
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Folder => _temp.Path;

    public string Root => Path.Combine(Folder, "root");

    public ContentServerApp Server { get; }

    public HttpClient Client { get; }

    public static byte[] BigBytes { get; } = MakeBytes(BigLength);

    public static async Task<ServedTree> StartAsync()
    {
        var temp = new TempFolder();
        var folder = temp.Path;
        var root = Path.Combine(folder, "root");
        Directory.CreateDirectory(Path.Combine(root, "aot_zhujiemian"));
        Directory.CreateDirectory(Path.Combine(root, "mod"));
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(Path.Combine(folder, "outside"));
        await File.WriteAllTextAsync(Path.Combine(root, Versions), "a.bundle|0123|4\n");
        await File.WriteAllBytesAsync(Path.Combine(root, Big), BigBytes);
        await File.WriteAllTextAsync(Path.Combine(folder, "outside", "secret.txt"), Secret);
        await File.WriteAllTextAsync(Path.Combine(folder, "secret.txt"), Secret);
        File.CreateSymbolicLink(Path.Combine(root, "escape.txt"), Path.Combine(folder, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(root, "relative-escape.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), Path.Combine(folder, "outside"));
        File.CreateSymbolicLink(Path.Combine(root, "inner.txt"), Path.Combine("aot_zhujiemian", "versions.bytes"));
        var server = await ContentServerApp.StartAsync(new ContentServerOptions { Root = root, Quiet = true });
        return new ServedTree(temp, server);
    }

    public static byte[] MakeBytes(int length)
    {
        var bytes = new byte[length];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Sends a request line exactly as given (no client-side clean-up of the path) and returns the whole answer.</summary>
    public async Task<(int Status, string Text)> RawAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var request = Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, cts.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var status = text.Length >= 12 && text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(text[9..12]) : 0;
        return (status, text);
    }

    /// <summary>The access log once it has at least this many lines (a handler logs right after its last byte went out).</summary>
    public async Task<IReadOnlyList<string>> LogAsync(int lines)
    {
        for (var i = 0; i < 500 && Server.AccessLog.Count < lines; i++)
        {
            await Task.Delay(10);
        }

        return Server.AccessLog;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        _temp.Dispose();
    }
}
