/*
 * Checks how the boot step InitAppVersion settles the version, channel and working file when the
 * packaged and the working app version files agree, differ, are damaged or are missing. Each row
 * prepares the two files in a fresh headless host, runs that one step as a routine and compares
 * the channel manager, the boot component, the working file and the log with the expected values.
 */
using Engine;
using GameChannel;

namespace Launcher.Tests;

public class AppVersionFileTests
{
    /// <summary>
    /// Null means the file is not created, while an empty string creates an empty file. In the
    /// second row packaged 1.1.0 beats working 1.0.0, so the working file is replaced and the
    /// cleanup is logged. In the third the app versions are equal, so the working resource version
    /// 1.1.7 stays. When the packaged version wins over a working copy with channel Other, the
    /// channel in memory is still Other although the file now says Test.
    /// </summary>
    [Theory]
    [InlineData("2.0.0|2.0.5|Test", null, "2.0.0", "2.0.5", "Test", "2.0.0|2.0.5|Test", "")]
    [InlineData("1.1.0|1.1.0|Test", "1.0.0|1.0.9|Test", "1.1.0", "1.1.0", "Test", "1.1.0|1.1.0|Test", "大版本覆盖安装，清理过时的缓存")]
    [InlineData("1.1.0|1.1.0|Test", "1.1.0|1.1.7|Test", "1.1.0", "1.1.7", "Test", "1.1.0|1.1.7|Test", "")]
    [InlineData("1.1.0|1.1.0|Test", "1.2.0|1.2.3|Test", "1.2.0", "1.2.3", "Test", "1.2.0|1.2.3|Test", "")]
    [InlineData(null, null, "0.0.0", "0.0.0", "Test", "0.0.0|0.0.0|Test", "")]
    [InlineData("", null, "0.0.0", "0.0.0", "Test", "0.0.0|0.0.0|Test", "")]
    [InlineData("1.0.0|1.0.0", null, "0.0.0", "0.0.0", "Test", "0.0.0|0.0.0|Test", "has 2 field(s), not three; the defaults 0.0.0|0.0.0|Test apply")]
    [InlineData("1.0.0|1.0.0|Test", "1.0.0|garbage", "1.0.0", "1.0.0", "Test", "1.0.0|1.0.0|Test", "has 2 field(s), not three; it is written anew")]
    [InlineData("1.0.0|1.0.0|Test", "", "1.0.0", "1.0.0", "Test", "1.0.0|1.0.0|Test", "")]
    [InlineData("1.0.0|1.0.0|Test|extra", null, "1.0.0", "1.0.0", "Test", "1.0.0|1.0.0|Test", "")]
    [InlineData("1.0.0|1.0.0|Test", "1.2.x|1.0.3|Other", "1.2.x", "1.0.3", "Other", "1.2.x|1.0.3|Other", "")]
    [InlineData("1.1.0|1.1.0|Test", "1.0.0|1.0.9|Other", "1.1.0", "1.1.0", "Other", "1.1.0|1.1.0|Test", "大版本覆盖安装，清理过时的缓存")]
    [InlineData(" 1.1.0|1.1.0|Test\n", "1.0.0|1.0.9|Test", " 1.1.0", "1.1.0", "Test", " 1.1.0|1.1.0|Test\n", "大版本覆盖安装，清理过时的缓存")] // not trimmed
    [InlineData("1.0.0|1.0.0|Test", "BIG", "1.0.0", "1.0.0", "Test", "1.0.0|1.0.0|Test", "more than the 4096 expected; it counts as missing")]
    [InlineData("BIG", null, "0.0.0", "0.0.0", "Test", "0.0.0|0.0.0|Test", "longer than 4096 bytes; the defaults apply")]
    public void The_packaged_and_the_working_copy_are_reconciled(string? packaged, string? working, string app, string res, string channel, string fileAfter, string logged)
    {
        using var t = new TestHost();
        // The manager is a shared instance, so versions from the previous row would otherwise
        // still be there.
        ChannelManager.Release();

        // "BIG": a damaged copy far larger than an app version file.
        var big = "9.9.9|9.9.9|" + new string('x', 5000);
        // Twelve characters plus 5000 make 5012 bytes, above the limit of 4096. Its version 9.9.9
        // would beat the other file in its row if it were read.
        packaged = packaged == "BIG" ? big : packaged;
        working = working == "BIG" ? big : working;
        var folder = Path.Combine(t.Host.Platform.PackagedDataPath, "aot_zhujiemian");
        Directory.CreateDirectory(folder);
        if (packaged != null)
        {
            File.WriteAllText(Path.Combine(folder, "app_version.bytes"), packaged);
        }

        var workingPath = Path.Combine(t.Host.Platform.WritableDataPath, "aot_zhujiemian", "app_version.bytes");
        if (working != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(workingPath)!);
            File.WriteAllText(workingPath, working);
        }

        // An inactive holder: the step runs alone, without the rest of the boot.
        var holder = new SceneObject("Launch");
        holder.SetActive(false);
        var boot = holder.AddComponent<AOT_Main>();
        var done = false;
        t.Host.StartRoutine(Run(boot, () => done = true));
        Assert.True(t.Host.RunUntil(() => done));

        var manager = ChannelManager.Instance;
        Assert.Equal((app, res, channel), (manager.appVersion, manager.resVersion, boot.channelName));
        // The working file is expected to exist after each row, even where neither file was there
        // before and it holds the defaults.
        Assert.Equal(fileAfter, File.ReadAllText(workingPath));
        if (logged.Length > 0)
        {
            Assert.Contains(t.Log, l => l.Text.Contains(logged, StringComparison.Ordinal));
        }
        else
        {
            // A row without an expected message rules out just these two kinds of message; other
            // log lines may appear.
            Assert.DoesNotContain(t.Log, l => l.Text.Contains("大版本覆盖安装", StringComparison.Ordinal) || l.Text.Contains("field(s)", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Yields the step as a nested routine, so done is called only after it has run to its end.
    /// </summary>
    private static System.Collections.IEnumerator Run(AOT_Main boot, Action done)
    {
        yield return boot.InitAppVersion();
        done();
    }
}
