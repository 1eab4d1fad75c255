using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.UI;

// LessonCheck --package DIR --data DIR --title TITLE
// Boots the launcher headless from a package (whose server root names a running content server)
// with the agreements accepted, waits for the game's lesson list, opens the lesson card whose
// title is TITLE and prints "lesson shown: TITLE: <first character> <pinyin>". Exit 0 when the
// lesson screen shows that lesson, 1 otherwise (with the reason and the last log lines).
var options = new HostOptions { LogToConsole = false, Platform = PlatformKind.Desktop, Reachability = NetworkReachability.ViaLocalArea };
string? title = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--package": options.PackagedDataPath = Path.GetFullPath(args[i + 1]); break;
        case "--data": options.WritableDataPath = Path.GetFullPath(args[i + 1]); break;
        case "--title": title = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

if (title == null || options.PackagedDataPath == null || options.WritableDataPath == null)
{
    Console.Error.WriteLine("usage: LessonCheck --package DIR --data DIR --title TITLE");
    return 2;
}

options.AppDataPath = Path.GetDirectoryName(options.PackagedDataPath);
var log = new List<string>();
EngineLog.MessageReceived += (text, _, kind) =>
{
    lock (log)
    {
        log.Add(kind + ": " + text);
    }
};

using var host = new HeadlessHost(options);
var launch = new SceneObject("Launch");
launch.AddComponent<ConsentAutoAccept>();
var boot = launch.AddComponent<AOT_Main>();

string? Screen()
{
    var start = SceneObject.FindByName("LogicStart")?.Components.FirstOrDefault(c => c.GetType().FullName == "Glyphwell.GameStart");
    return start?.GetType().GetProperty("Screen", BindingFlags.Public | BindingFlags.Instance)?.GetValue(start) as string;
}

string Label(string path) => SceneObject.Find(path)?.GetComponent<Label>()?.Text ?? string.Empty;

// Frames paced against the real clock: downloads and the video decoder run beside them.
bool Until(Func<bool> condition, double seconds)
{
    var watch = Stopwatch.StartNew();
    while (!condition())
    {
        if (watch.Elapsed.TotalSeconds > seconds || boot.Stopped || host.HasQuit)
        {
            return condition();
        }

        host.Step();
        Thread.Sleep(TimeSpan.FromSeconds(host.FixedStep / 4));
    }

    return true;
}

int Fail(string why)
{
    Console.WriteLine("lesson check failed: " + why);
    lock (log)
    {
        foreach (var line in log.TakeLast(20))
        {
            Console.WriteLine("  " + line);
        }
    }

    return 1;
}

if (!Until(() => Screen() == "list", 300))
{
    return Fail($"no lesson list (boot state {boot.State}{(boot.Stopped ? ", stopped" : string.Empty)})");
}

var card = Enumerable.Range(1, 6).Select(n => "GlyphwellGame/Page/Lesson" + n).FirstOrDefault(p => Label(p + "/Name") == title);
if (card == null)
{
    var shown = Enumerable.Range(1, 6).Select(n => Label("GlyphwellGame/Page/Lesson" + n + "/Name")).Where(t => t.Length > 0);
    return Fail($"no card titled '{title}' in the list ({string.Join(", ", shown)}); content version {Label("GlyphwellGame/Page/Version")}");
}

if (Label(card + "/State") == "内容未下载")
{
    return Fail($"the lesson '{title}' is listed but its module is not installed");
}

host.ClickObject(card);
if (!Until(() => Screen() == "lesson", 30))
{
    return Fail("the lesson screen did not open");
}

Console.WriteLine($"lesson shown: {title}: {Label("GlyphwellGame/Page/Character/Hanzi")} {Label("GlyphwellGame/Page/Character/Pinyin")}");
return 0;
