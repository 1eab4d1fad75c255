using System.Collections;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame with 10,000 components that have a per-frame hook and 1,000 waiting
/// routines, against a plain loop making the same 11,000 virtual calls, in turns (7 pairs).
/// </summary>
[Benchmark("frame")]
public static class FrameBench
{
    private const int Components = 10_000;
    private const int Routines = 1_000;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(new HostOptions { WritableDataPath = folder, PackagedDataPath = folder, LogToConsole = false }))
        {
            host.DrawingEnabled = false;
            var root = new SceneObject("root");
            Ticker? first = null;
            for (var i = 0; i < Components; i++)
            {
                var t = new SceneObject("c" + i, root).AddComponent<Ticker>();
                first ??= t;
            }

            var flag = new Flag();
            for (var i = 0; i < Routines; i++)
            {
                first!.StartRoutine(Wait(flag));
            }

            host.Step();
            const int frames = 20;
            double Engine() => Measure.TimeMs(() =>
            {
                for (var f = 0; f < frames; f++)
                {
                    host.Step();
                }
            }) / frames;

            // The baseline makes the same number of virtual calls on the very same objects (the
            // components and the waitables), so both sides pay the same memory traffic and the
            // ratio is the engine's own overhead: flags, lists, routine bookkeeping.
            var tickers = root.Children.Select(c => c.GetComponent<Ticker>()!).ToArray();
            var waits = Enumerable.Repeat<IEnumerator>(flag, Routines).ToArray();
            double Baseline() => Measure.TimeMs(() =>
            {
                for (var f = 0; f < frames; f++)
                {
                    foreach (var t in tickers)
                    {
                        t.Beat();
                    }

                    foreach (var w in waits)
                    {
                        w.MoveNext();
                    }
                }
            }) / frames;

            var (engine, baseline) = Measure.Interleave(7, Engine, Baseline);
            Measure.Pairs("headless frame (10,000 per-frame hooks + 1,000 waiting routines)", engine, "plain loop of the same 11,000 virtual calls", baseline, "F3", " ms", 3);
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private static IEnumerator Wait(Flag flag)
    {
        yield return flag;
    }

    /// <summary>A waitable that never finishes, like a pending download.</summary>
    private sealed class Flag : IEnumerator
    {
        public int Polls;

        public object? Current => null;

        public bool MoveNext()
        {
            Polls++;
            return true;
        }

        public void Reset()
        {
        }
    }

    private class Ticker : Component
    {
        private int _n;

        protected override void OnFrame() => _n++;

        /// <summary>The same work, called directly by the baseline loop.</summary>
        public virtual void Beat() => _n++;
    }
}
