using AssetBundles;
using Engine;
using Engine.UI;

// Usage: UpdateChild <app folder> <data folder> [milliseconds to sleep per frame]
// Runs one update check of the launcher headless and prints each new status line as "status:<text>".
var app = args[0];
var data = args[1];
var slowMs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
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
