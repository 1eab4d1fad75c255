using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine;

namespace Launcher.Desktop;

/// <summary>
/// One unattended start without a window: the same first scene as the window on the headless
/// host, paced by real time, until the hand-over, a refusal, a dialog that needs a person, a
/// stopped boot or the time limit; frames run without their draw pass (there is no picture).
/// Writes one JSON line: the outcome, when each boot state began, what went over the network,
/// the installed content version, CPU time and peak memory.
/// Everything the launcher writes stays below the data folder, so many runs can share a machine.
/// </summary>
public static class HeadlessRun
{
    /// <summary>Outcome: the game's code has taken over.</summary>
    public const string HandedOver = "handed-over";

    /// <summary>Outcome (with --until update): the update driver has finished.</summary>
    public const string Updated = "updated";

    /// <summary>Outcome: the server's update was refused as unproven.</summary>
    public const string Refused = "refused";

    /// <summary>Outcome: a dialog or the consent question waits for a person.</summary>
    public const string Dialog = "dialog";

    /// <summary>Outcome: the boot stopped, the platform quit, or the time limit passed.</summary>
    public const string Stopped = "stopped";

    /// <summary>Runs one start from a command line; 0 when it handed over (or updated), 1 otherwise, 2 on bad usage.</summary>
    public static int RunCommand(IReadOnlyList<string> args)
    {
        var options = HeadlessOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: " + HeadlessOptions.Usage);
            return 2;
        }

        var line = Run(options);
        if (options.Report != null)
        {
            var dir = Path.GetDirectoryName(options.Report);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(options.Report, line + "\n", new UTF8Encoding(false));
        }
        else
        {
            Console.WriteLine(line);
        }

        using var doc = JsonDocument.Parse(line);
        var outcome = doc.RootElement.GetProperty("outcome").GetString();
        return outcome is HandedOver or Updated ? 0 : 1;
    }

    /// <summary>Runs the start and returns its report line.</summary>
    public static string Run(HeadlessOptions options)
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(options.Data);
        var host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = options.Package,
            AppDataPath = Path.GetDirectoryName(options.Package),
            WritableDataPath = options.Data,
            Platform = PlatformKind.Desktop,
            LogToConsole = false,
        });
        // Nobody sees a headless picture: laying out text and rasterising glyphs for it was about a
        // twentieth of a start's CPU. Everything but the draw pass runs as in the window.
        host.DrawingEnabled = false;
        URLSetting.ServerRootOverride = options.Server;
        EngineLog.StartLineDetails = AOT_Main.StartLineVersions;
        OpenVedioPlayer.LeaveOut = options.NoVideo;
        var stateMs = new double?[AOT_Main.StateCount];
        var frameMs = new List<double>();
        string outcome;
        string? detail = null;
        AOT_Main? boot = null;
        AssetbundleUpdater? updater = null;
        try
        {
            var hotkey = BootScene.Build(options.AutoAccept, false);
            boot = hotkey.SceneObject.GetComponent<AOT_Main>()!;
            var frameSeconds = options.Fps > 0 ? 1.0 / options.Fps : 0;
            var last = watch.Elapsed.TotalSeconds;
            var next = last;
            while (true)
            {
                var now = watch.Elapsed.TotalSeconds;

                // The clock follows real time, so the video, back-offs and time-outs behave as in the window.
                host.RunFrame(Math.Clamp(now - last, 0.0005, 0.25));
                last = now;
                frameMs.Add(watch.Elapsed.TotalMilliseconds);
                NoteStates(boot, frameMs, stateMs);
                updater ??= boot.updater;
                var end = Verdict(host, boot, options, watch.Elapsed.TotalSeconds, out detail);
                if (end != null)
                {
                    outcome = end;
                    break;
                }

                // The run owns the loop (there is no window to wait on), so pausing here blocks no one.
                next += frameSeconds;
                var pause = next - watch.Elapsed.TotalSeconds;
#pragma warning disable RS0030
                if (pause > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(pause));
                }
                else
                {
                    next = watch.Elapsed.TotalSeconds;
                    if (frameMs.Count % 64 == 0)
                    {
                        // Unpaced: let background transfers run instead of spinning the clock.
                        Thread.Sleep(1);
                    }
                }
#pragma warning restore RS0030
            }
        }
        catch (Exception ex)
        {
            outcome = Stopped;
            detail = "the run failed: " + ex.GetType().Name + ": " + ex.Message;
        }

        var content = GameChannel.ChannelManager.Instance.resVersion;
        var restarts = updater?.downloadRestarts ?? 0;
        var totalMs = watch.Elapsed.TotalMilliseconds;
        try
        {
            host.Dispose();
        }
        catch (Exception ex)
        {
            detail ??= "the host did not close cleanly: " + ex.Message;
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return Write(outcome, detail, stateMs, boot?.State ?? -1, totalMs, frameMs.Count, content, restarts, self.TotalProcessorTime.TotalSeconds, self.PeakWorkingSet64);
    }

    private static void NoteStates(AOT_Main boot, List<double> frameMs, double?[] stateMs)
    {
        var frames = boot.StateFrames;
        for (var s = 0; s < stateMs.Length; s++)
        {
            if (stateMs[s] != null || frames[s] < 0)
            {
                continue;
            }

            // A state begun during frame N is stamped with the end of frame N (frames count from 1).
            var index = (int)Math.Clamp(frames[s] - 1, 0, frameMs.Count - 1);
            stateMs[s] = frameMs[index];
        }
    }

    private static string? Verdict(HeadlessHost host, AOT_Main boot, HeadlessOptions options, double seconds, out string? detail)
    {
        detail = null;
        if (boot.Stopped)
        {
            var message = SceneObject.FindByName(BootMessage.ObjectName)?.GetComponent<BootMessage>();
            detail = message == null ? "the boot stopped" : message.Body + " (" + message.Detail + ")";
            return Stopped;
        }

        if (boot.State == AOT_Main.StateCount - 1)
        {
            return HandedOver;
        }

        if (options.UntilUpdate && boot.State >= 13)
        {
            return Updated;
        }

        var tip = UINoticeTip.Instance;
        if (tip.IsShowing && UINoticeTip.LastClickIndex == -1 && EngineObject.Exists(tip.go) && tip.go!.ActiveInHierarchy)
        {
            var title = tip.titleText?.Text ?? string.Empty;
            var body = tip.noticeText?.Text ?? string.Empty;
            if (title == AssetbundleUpdater.RefusedTitle)
            {
                detail = boot.updater?.refusedReason ?? body;
                return Refused;
            }

            detail = title + ": " + body;
            return Dialog;
        }

        var notes = UpdateUINoticeTip.Instance;
        if (notes.IsShowing && UpdateUINoticeTip.LastClickIndex == -1 && EngineObject.Exists(notes.go) && notes.go!.ActiveInHierarchy)
        {
            detail = "update notes: a newer application is offered";
            return Dialog;
        }

        var consent = boot.agreenMent;
        if (!options.AutoAccept && consent != null && consent.IsAlive
            && ((consent.xieyi_yonghu?.ActiveInHierarchy ?? false) || (consent.xieyi_yinsi?.ActiveInHierarchy ?? false)))
        {
            detail = (consent.xieyi_yonghu?.ActiveInHierarchy ?? false) ? "consent: user agreement" : "consent: privacy policy";
            return Dialog;
        }

        if (host.HasQuit || host.Platform.QuitRequested)
        {
            detail = "the platform was asked to quit";
            return Stopped;
        }

        if (seconds > options.TimeLimitSeconds)
        {
            detail = "time limit of " + options.TimeLimitSeconds + " s passed in state " + boot.State;
            return Stopped;
        }

        return null;
    }

    private static string Write(string outcome, string? detail, double?[] stateMs, int state, double totalMs, int frames, string? content, int restarts, double cpuSeconds, long peakBytes)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("outcome", outcome);
            if (detail == null)
            {
                json.WriteNull("detail");
            }
            else
            {
                json.WriteString("detail", detail);
            }

            json.WriteNumber("state", state);
            json.WriteStartArray("stateMs");
            foreach (var ms in stateMs)
            {
                if (ms == null)
                {
                    json.WriteNullValue();
                }
                else
                {
                    json.WriteNumberValue(Math.Round(ms.Value, 1));
                }
            }

            json.WriteEndArray();
            json.WriteNumber("totalMs", Math.Round(totalMs, 1));
            json.WriteNumber("frames", frames);
            json.WriteNumber("requests", TransferCounts.Requests);
            json.WriteNumber("bytesReceived", TransferCounts.BytesReceived);
            json.WriteNumber("failedDownloads", TransferCounts.Failed);
            json.WriteNumber("downloadRestarts", restarts);
            if (content == null)
            {
                json.WriteNull("contentVersion");
            }
            else
            {
                json.WriteString("contentVersion", content);
            }

            json.WriteNumber("cpuSeconds", Math.Round(cpuSeconds, 3));
            json.WriteNumber("peakMemoryBytes", peakBytes);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
