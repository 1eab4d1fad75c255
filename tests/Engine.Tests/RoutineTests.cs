/*
 * Pins down when a routine resumes within a frame, depending on what it yields. A Probe component
 * starts the routine from OnStart and logs labels and frame hooks into one Trace, each with the
 * frame number, so a single string shows the order of everything. Case pairs a routine body with
 * an optional per-frame action that sets a flag, stops the routine or destroys its owner. Two
 * further tests cover deactivated owners and a routine that never really waits.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>Records hook and routine events with their frame numbers, in order.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Trace = new();
        public Func<Probe, IEnumerator>? Body;
        public Action<Probe, long>? OnUpdate;
        public Routine? Main;
        public bool Flag;

        /// <summary>
        /// Appends the current frame number, so "B2" means label B was reached in frame 2.
        /// </summary>
        public void Log(string what) => Trace.Add(what + Clock.FrameCount);

        protected internal override void OnStart()
        {
            // Body is assigned after AddComponent, so this relies on OnStart running later, in the
            // first frame. The routine runs to its first wait at once, which is why A1 comes
            // before U1 in the traces.
            if (Body != null)
            {
                Main = StartRoutine(Body(this));
            }
        }

        protected internal override void OnFrame()
        {
            Log("U");
            OnUpdate?.Invoke(this, Clock.FrameCount);
        }

        protected internal override void OnLateFrame() => Log("L");

        protected internal override void OnGui() => Log("G");
    }

    private sealed class Countdown : IEnumerator
    {
        private int _left;

        public Countdown(int waits) => _left = waits;

        public object? Current => null;

        /// <summary>
        /// Returns true for the given number of calls, then false. Countdown(2) waits in frames 1
        /// and 2 and ends in frame 3, giving B3.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset()
        {
        }
    }

    /// <summary>
    /// Plays a script: a string is logged without waiting, anything else, null included, is yielded
    /// to the engine.
    /// </summary>
    private static IEnumerator Seq(Probe p, params object?[] steps)
    {
        foreach (var s in steps)
        {
            if (s is string label)
            {
                p.Log(label);
            }
            else
            {
                // A Func is called only when its step is reached. Without that delay the nested
                // StartRoutine would run while the script is being built, and O1 would be logged
                // before A1.
                yield return s is Func<object?> f ? f() : s;
            }
        }
    }

    private static IEnumerator Inner(Probe p, bool waits)
    {
        p.Log("I");
        if (waits)
        {
            yield return null;
            p.Log("J");
        }
    }

    private static IEnumerator Other(Probe p)
    {
        p.Log("O");
        yield return null;
        p.Log("P");
    }

    /// <summary>
    /// Destroying the owner in frame 2 has to dispose the iterator, which runs the finally block:
    /// F2 appears and B never does.
    /// </summary>
    private static IEnumerator WithFinally(Probe p)
    {
        try
        {
            p.Log("A");
            yield return null;
            yield return null;
            p.Log("B");
        }
        finally
        {
            p.Log("F");
        }
    }

    private static IEnumerator Throws(Probe p)
    {
        p.Log("A");
        yield return null;
        throw new InvalidOperationException("boom in routine");
    }

    /// <summary>
    /// The update action runs inside OnFrame, just after U is logged, so what it does in frame 2
    /// takes effect before routines resume in that frame. The flag is set with |= and stays true
    /// afterwards.
    /// </summary>
    private static (Func<Probe, IEnumerator> Body, Action<Probe, long>? Update) Case(string name) => name switch
    {
        "null" => (p => Seq(p, "A", null, "B"), null),
        "end of frame" => (p => Seq(p, "A", WaitEndOfFrame.Instance, "B", null, "C"), null),
        "wait until" => (p => Seq(p, "A", new WaitUntil(() => p.Flag), "B"), (p, f) => p.Flag |= f == 2),
        "inner already done" => (p => Seq(p, "A", new Func<object?>(() => Inner(p, false)), "B"), null),
        "inner waits once" => (p => Seq(p, "A", new Func<object?>(() => Inner(p, true)), "B"), null),
        "custom enumerator" => (p => Seq(p, "A", new Countdown(2), "B"), null),
        "routine handle" => (p => Seq(p, "A", new Func<object?>(() => p.StartRoutine(Other(p))), "B"), null),
        "stopped" => (p => Seq(p, "A", null, "B"), (p, f) => { if (f == 2) { p.StopRoutine(p.Main); } }),
        "owner destroyed" => (WithFinally, (p, f) => { if (f == 2) { EngineObject.DestroyImmediate(p.SceneObject); } }),
        "exception" => (Throws, null),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Reading the traces: an ordinary wait resumes between U and L of a later frame, while an
    /// end-of-frame wait resumes after G of the same frame. An inner enumerator that finishes
    /// without waiting costs no frame, hence A1 I1 B1.
    /// </summary>
    [Theory]
    [InlineData("null", "A1 U1 L1 G1 U2 B2 L2 G2 U3 L3 G3")]
    [InlineData("end of frame", "A1 U1 L1 G1 B1 U2 C2 L2 G2 U3 L3 G3")]
    [InlineData("wait until", "A1 U1 L1 G1 U2 B2 L2 G2 U3 L3 G3")]
    [InlineData("inner already done", "A1 I1 B1 U1 L1 G1 U2 L2 G2 U3 L3 G3")]
    [InlineData("inner waits once", "A1 I1 U1 L1 G1 U2 J2 B2 L2 G2 U3 L3 G3")]
    [InlineData("custom enumerator", "A1 U1 L1 G1 U2 L2 G2 U3 B3 L3 G3")]
    [InlineData("routine handle", "A1 O1 U1 L1 G1 U2 P2 B2 L2 G2 U3 L3 G3")]
    [InlineData("stopped", "A1 U1 L1 G1 U2 L2 G2 U3 L3 G3")]
    [InlineData("owner destroyed", "A1 U1 L1 G1 U2 F2")]
    [InlineData("exception", "A1 U1 L1 G1 U2 L2 G2 U3 L3 G3")]
    public void Yield_kinds_resume_in_the_documented_place(string name, string expected)
    {
        using var t = new TestHost();
        var (body, update) = Case(name);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Body = body;
        probe.OnUpdate = update;

        t.Host.RunFrames(3);

        Assert.Equal(expected, string.Join(' ', probe.Trace));
        // Only the stopped case needs this check, since its trace alone would look the same for a
        // routine that is merely still waiting.
        Assert.True(name != "stopped" || probe.Main!.IsDone);
        if (name == "exception")
        {
            // The exception must be logged once, name the iterator in its stack and stay on the
            // handle, while the later U, L and G entries show that the component keeps running.
            var error = Assert.Single(t.Log, l => l.Kind == LogKind.Error);
            Assert.Contains("boom in routine", error.Text);
            Assert.Contains(nameof(Throws), error.Stack);
            Assert.NotNull(probe.Main!.Error);
        }
        else
        {
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_and_starting_on_an_inactive_object_fails_cleanly()
    {
        using var t = new TestHost();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // A thousand waits cannot run out in one step, so IsDone can only come from the
        // deactivation.
        var r = probe.StartRoutine(new Countdown(1000));
        t.Host.Step();
        probe.SceneObject.SetActive(false);
        Assert.True(r.IsDone);

        var late = probe.StartRoutine(new Countdown(5));
        // Starting on an inactive object still returns a handle, already done, and reports the
        // problem through the log instead of throwing.
        Assert.True(late.IsDone);
        Assert.Contains(t.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void A_routine_that_keeps_finishing_inner_routines_cannot_freeze_a_frame()
    {
        using var t = new TestHost();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        static IEnumerator Endless()
        {
            while (true)
            {
                // An empty enumerator ends on its first MoveNext, so this loop gives the engine no
                // reason to wait. RunFrames returns only if the engine limits such steps per
                // frame, and the warning shows that the limit was hit.
                yield return Enumerable.Empty<int>().GetEnumerator();
            }
        }

        probe.StartRoutine(Endless());
        t.Host.RunFrames(2);
        Assert.Contains(t.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("inner routines"));
    }
}
