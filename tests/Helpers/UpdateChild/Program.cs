using AssetBundles;
using Engine;
using Engine.UI;

// Usage: UpdateChild <app folder> <data folder> [milliseconds to sleep per frame] [hold-first|hold-last]
// Runs one update check of the launcher headless and prints each new status line as "status:<text>".
// hold-first / hold-last stop the install worker after its first / last file and print "held", so a
// test can kill the process at that point and not at a moment it would have to race.
var app = args[0];
var data = args[1];
var slowMs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
var hold = args.Length > 3 ? args[3] : string.Empty;
if (hold is "hold-first" or "hold-last")
{
    LauncherHooks.InstalledFileObserver = (done, total) =>
    {
        if ((hold == "hold-first" && done == 1) || (hold == "hold-last" && done == total))
        {
            Console.Out.WriteLine("held");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
    };
}

using var host = new HeadlessHost(new HostOptions
{
    WritableDataPath = data,
    PackagedDataPath = Path.Combine(app, "StreamingAssets"),
    AppDataPath = app,
    Reachability = NetworkReachability.ViaLocalArea,
    LogToConsole = false,
});
InstalledVersions.appVersion = "1.0.24";
InstalledVersions.resVersion = "1.0.0";
var panel = new SceneObject("LoadingPanel");
var status = new SceneObject(UILauncher.StatusChildName, panel).AddComponent<Label>();
new SceneObject(UILauncher.SliderChildName, panel).AddComponent<Slider>();
UILauncher.Instance.UIGameObject = panel;

var init = AssetBundleManager.Instance.StartRoutine(AssetBundleManager.Instance.InitializeFromStreamAsset());
while (!init.IsDone)
{
    host.Step();
}

var updater = panel.AddComponent<AssetbundleUpdater>();
var run = updater.StartRoutine(updater.StartCheckUpdate());
var last = string.Empty;
while (!run.IsDone && !host.HasQuit)
{
    host.Step();
    if (status.Text != last)
    {
        last = status.Text;
        Console.Out.WriteLine("status:" + last);
        Console.Out.Flush();
    }

    if (slowMs > 0)
    {
        Thread.Sleep(slowMs);
    }
}

Console.Out.WriteLine(run.IsDone ? "done" : "quit");
return run.IsDone ? 0 : 1;
