using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Engine.Video;

namespace Window.Tests;

public partial class VideoSoundTests
{
    [SoundFact]
    public void With_a_sound_device_the_video_tone_reaches_it_through_the_audio_stream()
    {
        using var tmp = new TempFolder();
        var file = TestVideos.Make(tmp.Path, "tone.mp4", seconds: 0.8, sound: true);
        var bytes = RecordWhile(tmp, _ =>
        {
            using var host = new WindowHost(new HostOptions { WritableDataPath = tmp.Sub("w"), PackagedDataPath = tmp.Sub("p"), LogToConsole = false });
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var player = canvas.AddComponent<VideoPlayback>();
            new SceneObject("Video", canvas).AddComponent<VideoView>();
            player.Open(file);
            host.RunUntil(() => player.IsFinished || player.LastError != VideoErrorCode.None, 60);

            Assert.Equal(VideoErrorCode.None, player.LastError);
            Assert.True(player.IsFinished);
            Assert.True(((RaylibAudioSink)host.AudioSink).DeviceReady, "the audio device did not open on the sound server");
        });

        var peak = Peak(bytes);
        Assert.True(peak > 500, $"the recorded sound peaks at {peak} over {bytes.Length} bytes: the tone did not play");
    }

    // Starts a sound server with a null sink and records its monitor while the action plays
    // into it (the action opens its window once the server runs, and can ask for the loudest
    // sample recorded so far); returns the recorded samples.
    internal static byte[] RecordWhile(TempFolder tmp, Action<Func<int>> play)
    {
        var socket = Path.Combine(tmp.Path, "pulse.sock");
        var recorded = new MemoryStream();
        Task? copying = null;
        var oldServer = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // A runtime and state folder of its own and no pid file: another test run's sound server (or
        // the user's) must not make this one refuse to start as "already running".
        var serverOutput = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = Start("/usr/bin/pulseaudio", true, serverOutput,
            new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = tmp.Sub("pulse-run"), ["PULSE_STATE_PATH"] = tmp.Sub("pulse-state") },
            "-n", "--daemonize=no", "--use-pid-file=no", "--exit-idle-time=-1", "--disable-shm=yes",
            "--load=module-null-sink sink_name=testsink", $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        Process? recorder = null;
        try
        {
            // A loaded machine may take long to start it; a server that ended says why at once.
            SpinWait.SpinUntil(() => File.Exists(socket) || server.HasExited, TimeSpan.FromSeconds(90));
            Assert.True(File.Exists(socket), "the sound server did not start" + (server.HasExited ? $" (it ended with {server.ExitCode}: {string.Join(" | ", serverOutput)})" : " within 90 s"));
            // The native sound library reads the process environment, which the managed one does not write.
            SetNativeVariable("PULSE_SERVER", "unix:" + socket);
            recorder = Start("/usr/bin/parec", false, null, null, "-s", "unix:" + socket, "-d", "testsink.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20");
            var source = recorder.StandardOutput.BaseStream;
            copying = Task.Run(() =>
            {
                // Written under a lock on the buffer, so the test can read it meanwhile.
                var chunk = new byte[4096];
                int n;
                while ((n = source.Read(chunk)) > 0)
                {
                    lock (recorded)
                    {
                        recorded.Write(chunk, 0, n);
                    }
                }
            });
            Assert.True(SpinWait.SpinUntil(() => Recorded(recorded).Length > 0, TimeSpan.FromSeconds(60)), "the recorder sent nothing");
            play(() => Peak(Recorded(recorded)));

            // The recorder lags the sink by its latency: wait for the sound to arrive instead of a fixed pause.
            SpinWait.SpinUntil(() => Peak(Recorded(recorded)) > 500, TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (oldServer == null)
            {
                UnsetNativeVariable("PULSE_SERVER");
            }
            else
            {
                SetNativeVariable("PULSE_SERVER", oldServer);
            }

            Stop(recorder);
            copying?.Wait(TimeSpan.FromSeconds(5));
            Stop(server);
        }

        return Recorded(recorded);
    }

    private static byte[] Recorded(MemoryStream recorded)
    {
        lock (recorded)
        {
            return recorded.ToArray();
        }
    }

    internal static int Peak(byte[] samples)
    {
        var peak = 0;
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(samples, i)));
        }

        return peak;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetNativeVariable(string name, string value, int overwrite = 1);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int UnsetNativeVariable(string name);

    private static Process Start(string program, bool drainOutput, System.Collections.Concurrent.ConcurrentQueue<string>? errors,
        Dictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            Directory.CreateDirectory(value);
            info.Environment[name] = value;
        }

        var p = Process.Start(info)!;
        if (errors != null)
        {
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null && errors.Count < 20)
                {
                    errors.Enqueue(e.Data);
                }
            };
        }

        p.BeginErrorReadLine();
        if (drainOutput)
        {
            p.BeginOutputReadLine();
        }

        return p;
    }

    private static void Stop(Process? p)
    {
        if (p == null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}
