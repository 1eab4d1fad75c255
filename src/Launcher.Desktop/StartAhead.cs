using System.Globalization;
using System.Text;
using Engine;
using Engine.Raylib;
using ReleaseFormat;

namespace Launcher.Desktop;

/// <summary>
/// Work of the first frame that needs no window, done on a worker while the main thread waits
/// for the window system to open the window (the longest wait of a start). Every step here only
/// loads, compiles or reads what the main thread is about to use, with objects of its own, so it
/// changes nothing the main thread sees and may still be running when the main thread goes on.
/// </summary>
internal static class StartAhead
{
    /// <summary>Starts the worker.</summary>
    public static Thread Begin()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "start ahead" };
        worker.Start();
        return worker;
    }

    private static void Run()
    {
        try
        {
            // The culture data (ICU) loads on the first culture-aware call, which the boot makes at once.
            _ = "Ahead".ToLower(CultureInfo.CurrentCulture);

            // The pool's threads start now rather than when the boot first queues work on them.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);

            // The engine log echoes to standard output, whose writer is made on first use.
            Console.Out.Flush();

            // The log's start line names the platform and the time.
            _ = PlatformKind.Desktop.ToString().ToLowerInvariant();
            _ = default(DateTime).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

            // The log opens its file, and the boot reads its small files, the ways below; the
            // first read is of a file that is not there yet (the writable app version file).
            var scratch = Path.Combine(Path.GetTempPath(), "edulauncher-ahead-" + Guid.NewGuid().ToString("N"));
            _ = BoundedFile.Read(scratch, 16);
            try
            {
                using (var file = new FileStream(scratch, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
                {
                    writer.WriteLine("1.0.0|1.0.0|Ahead");
                    writer.Flush();
                    _ = file.Length;
                }

                _ = DataUtils.BytesToString(BoundedFile.Read(scratch, 64) ?? []).Split('|');
            }
            finally
            {
                File.Delete(scratch);
            }

            // The first scene's components, made and dropped (never attached to anything): the
            // first of each kind is what costs, in the type's loading and in the reflection that makes it.
            var first = new[] { typeof(GalleryHotkey), typeof(ConsentAutoAccept), typeof(AppUpdateAutoAccept), typeof(AOT_Main), typeof(AssetBundles.AssetBundleManager) };
            foreach (var kind in first)
            {
                _ = Activator.CreateInstance(kind, nonPublic: true);
            }

            // Which hooks each component kind has, for this program's, the launcher's and the
            // engine's kinds: the first scene and the launch templates are made of them.
            World.LearnComponentTypes(first);
            World.LearnComponentTypes(typeof(StartAhead).Assembly.GetTypes());
            World.LearnComponentTypes(typeof(AOT_Main).Assembly.GetTypes());
            World.LearnComponentTypes(typeof(Component).Assembly.GetTypes());

            WindowHost.PrepareFirstFrame();
        }
        catch (Exception)
        {
            // Only a head start: whatever failed here fails again where it is really done, and is reported there.
        }
    }
}
