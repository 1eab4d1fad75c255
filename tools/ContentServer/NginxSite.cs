/*
 * Starts a real nginx for a content folder and returns an object that owns the child process and
 * its temporary folder. StartAsync resolves the root, then makes up to three attempts, each with a
 * new folder, port, configuration and process, and returns the first that accepts a TCP
 * connection. An attempt that does not come up is disposed before the next begins, and the stderr
 * text of the last one goes into the final exception. The caller ends the server with
 * DisposeAsync, which removes the logs too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServer;

/// <summary>
/// nginx serving a folder on 127.0.0.1 with the same site block the production notes describe,
/// run as a child process of the current user with its pid, logs and temporary folders in a
/// folder of its own, so tests can run an update once against a real static server.
/// </summary>
public sealed class NginxSite : IAsyncDisposable
{
    /// <summary>
    /// The nginx master itself: "daemon off" keeps it in the foreground, so HasExited and Kill act
    /// on the server and not on a short-lived parent.
    /// </summary>
    private readonly Process _process;
    private readonly string _folder;
    /// <summary>
    /// 0 until the first DisposeAsync call sets it to 1.
    /// </summary>
    private int _disposed;

    private NginxSite(Process process, string folder, int port, string config)
    {
        _process = process;
        _folder = folder;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        Config = config;
    }

    /// <summary>The site's root address, "http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The whole configuration nginx was started with.</summary>
    public string Config { get; }

    /// <summary>The access log nginx writes, one line per request.</summary>
    public string AccessLogPath => Path.Combine(_folder, "access.log");

    /// <summary>The site block for a root and a listen address, as production uses it.</summary>
    public static string SiteBlock(string root, string listen) =>
        $$"""
          server {
              listen {{listen}};
              root {{root}};

              # Files only: no listings, no dot files, no links (a content tree has none).
              autoindex off;
              disable_symlinks on;
              location ~ /\. { return 404; }

              location / {
                  try_files $uri =404;
                  # Plain files keep their names across releases: always revalidate, cheaply with the validators.
                  etag on;
                  if_modified_since exact;
                  add_header Cache-Control "no-cache" always;
              }

              # The TUF repository: versioned metadata and hash-named targets never change once
              # written, so every cache may keep them for good; only timestamp.json changes in place.
              location /metadata/ {
                  try_files $uri =404;
                  add_header Cache-Control "public, max-age=31536000, immutable" always;
              }

              location = /metadata/timestamp.json {
                  try_files $uri =404;
                  etag on;
                  add_header Cache-Control "public, max-age=60" always;
              }

              location /targets/ {
                  try_files $uri =404;
                  add_header Cache-Control "public, max-age=31536000, immutable" always;
              }

              # One range per request: resumable downloads need no more, and many ranges cost the server.
              max_ranges 1;
              sendfile on;
              tcp_nopush on;
          }
          """;

    /// <summary>Starts nginx on a free port serving a folder; throws when nginx is missing or does not come up.</summary>
    public static async Task<NginxSite> StartAsync(string root, CancellationToken cancel = default)
    {
        // Links have to be resolved here, because "disable_symlinks on" makes nginx refuse a path
        // with a link in any part, the root's own parts included.
        var realRoot = ServedPath.ResolveRoot(root);
        var nginx = FindNginx() ?? throw new InvalidOperationException("nginx not found (scripts/setup.sh installs nginx-light)");
        string? lastError = null;
        // A port from FreePort is free only at the moment it is picked, so a start that loses it
        // to another process is tried again with a new one.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "nginx-site-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var port = FreePort();
            var config = Configuration(realRoot, folder, port);
            var configPath = Path.Combine(folder, "nginx.conf");
            await File.WriteAllTextAsync(configPath, config, cancel).ConfigureAwait(false);
            var info = new ProcessStartInfo(nginx)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The -e option names the error log nginx uses before it has read the configuration.
            // ArgumentList keeps each entry a single argument without quoting.
            foreach (var a in new[] { "-p", folder, "-c", configPath, "-e", Path.Combine(folder, "error.log") })
            {
                info.ArgumentList.Add(a);
            }

            var process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
            var errors = new StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                // The handler runs on a different thread from StartAsync, hence the lock. At the
                // end of the stream Data is null, which adds just an empty line that Trim removes
                // later.
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            };
            // Output is read and dropped, since a redirected pipe that nobody reads can fill up
            // and block the child.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var site = new NginxSite(process, folder, port, config);
            if (await WaitUntilListeningAsync(process, port, cancel).ConfigureAwait(false))
            {
                return site;
            }

            // Disposing comes before the errors are read: it waits, within its time limit, for the
            // process to end and its redirected output to be drained, so the message is not cut
            // short.
            await site.DisposeAsync().ConfigureAwait(false);
            lock (errors)
            {
                lastError = errors.ToString().Trim();
            }
        }

        throw new InvalidOperationException("nginx did not start: " + lastError);
    }

    /// <summary>Stops nginx and its workers and deletes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        // The exchange lets one caller through; a later or concurrent call returns at once,
        // without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            if (!_process.HasExited)
            {
                // The workers are child processes of the master, and a killed master gets no
                // chance to stop them, so the whole tree is ended.
                _process.Kill(entireProcessTree: true);
            }

            // Waiting is limited to 10 seconds; running out of time raises
            // OperationCanceledException, which is swallowed below so that the folder is still
            // removed.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is InvalidOperationException or OperationCanceledException or System.ComponentModel.Win32Exception)
        {
        }

        _process.Dispose();
        try
        {
            // The access log goes with the folder, so read it before disposing. A folder that
            // cannot be deleted is left behind without an error.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string Configuration(string root, string folder, int port)
    {
        string P(string name) => Path.Combine(folder, name);
        // Workers of a root master would switch to "nobody"; keep them the user who runs the tests.
        var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
        var site = SiteBlock(root, "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        // With two dollar signs only doubled braces insert values, so nginx's own single braces
        // stay as text. The user line has to come first, outside the blocks, and is empty for
        // other users. Pid, logs and temporary paths point into the site's folder, so nginx needs
        // no write access to its default places.
        return user + $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{P("nginx.pid")}};
            error_log {{P("error.log")}} warn;
            events { worker_connections 256; }
            http {
                access_log {{P("access.log")}};
                client_body_temp_path {{P("body")}};
                proxy_temp_path {{P("proxy")}};
                fastcgi_temp_path {{P("fastcgi")}};
                uwsgi_temp_path {{P("uwsgi")}};
                scgi_temp_path {{P("scgi")}};
                types {
                    text/plain txt;
                    application/json json;
                    text/html html htm;
                }
                default_type application/octet-stream;
                server_tokens off;
            {{site}}
            }
            """;
    }

    /// <summary>
    /// Polls by connecting: 200 tries with 25 ms after each refusal give nginx about 5 seconds.
    /// Cancellation is not caught here and reaches the caller as an exception.
    /// </summary>
    private static async Task<bool> WaitUntilListeningAsync(Process process, int port, CancellationToken cancel)
    {
        for (var i = 0; i < 200; i++)
        {
            // An nginx that has already quit, for example over a port in use, ends the wait at
            // once.
            if (process.HasExited)
            {
                return false;
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port, cancel).ConfigureAwait(false);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(25, cancel).ConfigureAwait(false);
            }
        }

        return false;
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which is read back after Start and
        // released again for nginx to bind.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? FindNginx()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/sbin"]);
        // Folders from PATH win over the added sbin folders, which an ordinary user's PATH may
        // lack; null when none holds the file.
        return dirs.Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
    }
}
