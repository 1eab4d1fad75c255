using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>
/// Runs a headless host's frames no faster than the real clock. A time-out counted on the engine
/// clock (a request's seconds, a decoder's pictures) then cannot pass before a background thread
/// or another program had that much real time, however loaded the machine is.
/// </summary>
public static class RealTime
{
    /// <summary>Runs frames with a real pause of one step each, until the condition holds or the wall-time limit passes.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(host.FixedStep));
        }

        return true;
    }
}
