using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using LuaFramework;

/// <summary>The download loop and the install step of the update driver.</summary>
public partial class AssetbundleUpdater
{
    /// <summary>Failures in a row after which the download loop asks the user before trying again.</summary>
    public const int FailuresBeforeDialog = 5;

    /// <summary>Longest wait between automatic restarts of the download loop, in seconds of engine time.</summary>
    public const double MaxBackoffSeconds = 30;

    /// <summary>Largest file accepted for a name whose size the manifest does not give (the module manifests).</summary>
    public const long MaxUnsizedBytes = 64L * 1024 * 1024;

    /// <summary>Install passes tried when files fail their check at install time.</summary>
    public const int MaxInstallAttempts = 3;

    /// <summary>Real seconds a download may go without receiving a byte.</summary>
    public static double DownloadInactivitySeconds { get; set; } = 30;

    /// <summary>Failed runs of the download loop since the last completed file or the last retry dialog.</summary>
    public int failuresInRow;

    /// <summary>Restarts of the download loop in this update, for the log and for tests.</summary>
    public int downloadRestarts;

    /// <summary>True when the last install step found a file that failed its check and was not installed.</summary>
    public bool installFailed;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The download loop: fetches every listed file not yet in the download record into the temporary area.</summary>
    public IEnumerator StartUpdate2()
    {
        // One loop instead of a fresh run per failure: each pass re-reads the record, so completed files are skipped.
        while (true)
        {
            var record = ReadRecord();
            var recorded = new HashSet<string>(record, StringComparer.Ordinal);
            long doneBytes = 0;
            foreach (var name in record)
            {
                doneBytes += 1024L * versions.GetSize(name);
            }

            var totalMB = downloadSize / 1024f;
            string? failure = null;
            for (var i = 0; i < needDownloadList.Count; i++)
            {
                var name = needDownloadList[i];
                if (recorded.Contains(name))
                {
                    continue;
                }

                var fileBytes = 1024L * versions.GetSize(name);
                var expected = ExpectedHash(name);
                if (expected == null || !UpdatePaths.IsSafeBelow(TempFolder, name) || !UpdatePaths.IsSafeBelow(AppConst.DataPath, name))
                {
                    // Names come from verified manifests; one without a hash or with a bad path is never fetched.
                    failure = "no verified hash or unsafe path for " + name;
                    break;
                }

                var download = new FileDownload(URLSetting.RES_DOWNLOAD_URL + name, TempPath(name))
                {
                    ExpectedSha256 = expected,
                    MaxBytes = fileBytes > 0 ? fileBytes : MaxUnsizedBytes,
                    InactivitySeconds = DownloadInactivitySeconds,
                }.Start();
                try
                {
                    while (!download.IsDone)
                    {
                        ShowProgress(doneBytes + download.FileBytes, totalMB);
                        yield return null;
                    }
                }
                finally
                {
                    // A destroyed driver must not leave a transfer running into the temporary area.
                    download.Dispose();
                }

                if (download.Error != null)
                {
                    failure = name + ": " + download.Error;
                    break;
                }

                if (!AppendRecord(name))
                {
                    // An unrecorded file is not trusted later; fetch it again on the next pass.
                    failure = name + ": the download record could not be written";
                    break;
                }

                recorded.Add(name);
                failuresInRow = 0;
                doneBytes += fileBytes;
                ShowProgress(doneBytes, totalMB);
            }

            if (failure == null)
            {
                yield break;
            }

            failuresInRow++;
            downloadRestarts++;
            EngineLog.Error("Download failed (" + failuresInRow + " in a row): " + failure);
            if (Platform.Reachability != NetworkReachability.NotReachable && failuresInRow < FailuresBeforeDialog)
            {
                var wait = Math.Min(MaxBackoffSeconds, Math.Pow(2, failuresInRow - 1));
                yield return WaitEndOfFrame.Instance;
                yield return new WaitSeconds(wait);
                continue;
            }

            yield return UpdateDialogs.ShowOne("网络错误", "游戏更新失败，请确认网络已经连接！", "重试", null);
            failuresInRow = 0;
        }
    }

    /// <summary>The install step: checks each downloaded file again and copies it over the installed one, then empties the temporary area.</summary>
    public IEnumerator StartDecompression()
    {
        installFailed = false;
        UILauncher.Instance.SetSatus("正在释放资源...");
        UILauncher.Instance.SetValue(0, true);
        var slice = needDownloadList.Count == 0 ? 0f : 1f / needDownloadList.Count;
        var rejected = new List<string>();
        for (var i = 0; i < needDownloadList.Count; i++)
        {
            var name = needDownloadList[i];
            var source = TempPath(name);
            var target = AppConst.DataPath + "/" + name;
            var expected = ExpectedHash(name);

            // Copying and hashing run off the main thread; the panel keeps drawing meanwhile.
            var copy = Task.Run(() => InstallOne(source, target, expected));
            while (!copy.IsCompleted)
            {
                yield return null;
            }

            if (copy.Exception != null || !copy.GetAwaiter().GetResult())
            {
                EngineLog.Error("Not installed: " + name + (copy.Exception != null ? " (" + copy.Exception.GetBaseException().Message + ")" : string.Empty));
                rejected.Add(name);
            }

            UILauncher.Instance.SetValue(slice * i, true);
            yield return WaitEndOfFrame.Instance;
        }

        yield return WaitEndOfFrame.Instance;
        if (rejected.Count > 0)
        {
            // The temporary area stays; the rejected files leave the record and are fetched again.
            installFailed = true;
            var keep = ReadRecord().Where(n => !rejected.Contains(n)).ToList();
            foreach (var name in rejected)
            {
                TryDelete(TempPath(name));
            }

            ReplaceFile(RecordPath, Utf8.GetBytes(string.Concat(keep.Select(n => n + "\n"))));
            yield break;
        }

        GameUtility.SafeDeleteDir(TempFolder);
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>The names in the download record, in completion order (a torn last line is not a name).</summary>
    public static List<string> ReadRecord()
    {
        var text = GameUtility.SafeReadAllText(RecordPath);
        var names = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return names;
        }

        GetDownloadData(text, names);
        if (names.Count > 0 && !text.EndsWith('\n') && !text.EndsWith('\r'))
        {
            names.RemoveAt(names.Count - 1);
        }

        return names;
    }

    private static string TempPath(string name) => Path.Combine(WritableRoot, "temp/" + name + ".temp");

    /// <summary>Adds one line to the record; appending keeps the cost per file constant however long the list.</summary>
    private static bool AppendRecord(string name)
    {
        try
        {
            Directory.CreateDirectory(TempFolder);
            using var file = new FileStream(RecordPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(Utf8.GetBytes(name + "\n"));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot write the download record: " + ex.Message);
            return false;
        }
    }

    /// <summary>Copies a checked file over its installed copy in one pass; false (nothing replaced) when the hash differs.</summary>
    private static bool InstallOne(string source, string target, string? expected)
    {
        if (expected == null || !File.Exists(source))
        {
            return false;
        }

        var sibling = target + ".installing";
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var output = new FileStream(sibling, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                output.SetLength(input.Length);
                var buffer = new byte[256 * 1024];
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                }
            }

            if (!string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), expected, StringComparison.Ordinal))
            {
                File.Delete(sibling);
                return false;
            }
        }

        if (File.Exists(target))
        {
            File.SetAttributes(target, FileAttributes.Normal);
        }

        File.Move(sibling, target, true);
        return true;
    }

    /// <summary>The hash a downloaded name must have: its server manifest entry, or for a module manifest the signed index's.</summary>
    private string? ExpectedHash(string name)
    {
        if (versions.serverData.TryGetValue(name, out var hash))
        {
            return hash;
        }

        return versions.TrustedRelease != null && versions.TrustedRelease.Files.TryGetValue(name, out var signed) ? signed : null;
    }

    private void ShowProgress(long bytes, float totalMB)
    {
        var currentMB = bytes / 1024f / 1024f;
        porgressStr = string.Format(CultureInfo.InvariantCulture, "{0} MB / {1} MB", currentMB.ToString("0.00", CultureInfo.InvariantCulture), totalMB.ToString("0.00", CultureInfo.InvariantCulture));
        UILauncher.Instance.SetSatus(GetDownloadStr() + porgressStr);

        // A total of 0 KB (every changed file listed with size 0) would divide by zero.
        UILauncher.Instance.SetValue(totalMB > 0 ? currentMB / totalMB : 0f, true);
    }
}
