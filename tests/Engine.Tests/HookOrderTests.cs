/*
 * Pins the order and the frame number in which the engine runs component hooks, and which objects
 * the look-ups can see. Small components append their hook calls to one static trace list; a test
 * that uses it clears it, steps a test host and compares the joined entries with an exact string.
 * Frame numbers are part of that string: 0 is before the first step, and hooks run by the first
 * step record 1.
 */
namespace Engine.Tests;

public class HookOrderTests
{
    private static readonly List<string> Trace = new();

    private sealed class Spawner : Component
    {
        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == 1)
            {
                Trace.Add("spawn");
                new SceneObject("late").AddComponent<Tracer>();
                Trace.Add("spawned");
            }
        }
    }

    private sealed class Tracer : Component
    {
        /// <summary>
        /// OnStart on the object "late" in frame 2 gives "late.start2".
        /// </summary>
        private void T(string hook) => Trace.Add($"{Name}.{hook}{Clock.FrameCount}");

        protected internal override void OnCreate() => T("create");

        protected internal override void OnEnable() => T("enable");

        protected internal override void OnDisable() => T("disable");

        protected internal override void OnStart() => T("start");

        protected internal override void OnFrame() => T("frame");

        protected internal override void OnLateFrame() => T("late");

        protected internal override void OnDestroyed() => T("destroyed");
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("hook failure");
    }

    /// <summary>
    /// The create and enable entries fall between "spawn" and "spawned", so they run inside
    /// AddComponent; start, frame and late hooks wait for frame 2.
    /// </summary>
    [Fact]
    public void An_object_created_during_a_frame_is_created_at_once_and_starts_next_frame()
    {
        Trace.Clear();
        using var t = new TestHost();
        new SceneObject("spawner").AddComponent<Spawner>();
        t.Host.RunFrames(2);

        Assert.Equal(
            "spawn late.create1 late.enable1 spawned late.start2 late.frame2 late.late2",
            string.Join(' ', Trace));
    }

    [Fact]
    public void Inactive_objects_defer_creation_and_deferred_destruction_waits_for_the_frame_end()
    {
        Trace.Clear();
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var tracer = child.AddComponent<Tracer>();
        t.Host.Step();
        Assert.Empty(Trace);

        parent.SetActive(true);
        t.Host.Step();
        // Toggling the parent between steps gives disable2 and enable2 at once but no second
        // start: OnStart already ran in frame 2.
        parent.SetActive(false);
        parent.SetActive(true);
        EngineObject.Destroy(parent);
        Assert.True(tracer.IsAlive); // deferred until the end of the frame
        t.Host.Step();

        Assert.Equal(
            "child.create1 child.enable1 child.start2 child.frame2 child.late2 child.disable2 child.enable2 child.frame3 child.late3 child.disable3 child.destroyed3",
            string.Join(' ', Trace));
        // The variable still holds the object, so this rests on an overloaded == that treats a
        // destroyed object as null; Assert.Null would look at the bare reference and fail.
        Assert.True(tracer == null);
        Assert.True(child == null);
        Assert.False(EngineObject.Exists(tracer));
        Assert.Null(SceneObject.Find("parent/child"));
    }

    [Fact]
    public void Disabled_components_skip_hooks_and_a_failing_hook_does_not_stop_the_frame()
    {
        Trace.Clear();
        using var t = new TestHost();
        new SceneObject("bad").AddComponent<Faulty>();
        var tracer = new SceneObject("good").AddComponent<Tracer>();
        // Create and enable have already run inside AddComponent, hence disable0 here; the start
        // hook waits for the first step after re-enabling.
        tracer.Enabled = false;
        t.Host.Step();
        tracer.Enabled = true;
        t.Host.Step();

        Assert.Equal("good.create0 good.enable0 good.disable0 good.enable1 good.start2 good.frame2 good.late2", string.Join(' ', Trace));
        // Two errors for two steps: the failing hook is called again in the next frame, not
        // switched off.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("Faulty per-frame hook failed on 'bad'")));
        Assert.Contains(t.Log, l => l.Stack.Contains("hook failure"));
    }

    [Fact]
    public void Finding_objects_by_path_name_and_type_sees_only_active_live_objects()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("MainCanvas");
        var load = new SceneObject("Load", canvas);
        var hidden = new SceneObject("Hidden", canvas);
        hidden.AddComponent<Tracer>();
        hidden.SetActive(false);

        Assert.Same(load, SceneObject.Find("MainCanvas/Load"));
        Assert.Same(load, SceneObject.FindByName("Load"));
        Assert.Null(SceneObject.Find("MainCanvas/Hidden"));
        Assert.Same(hidden, canvas.FindChild("Hidden"));
        Assert.Null(SceneObject.FindFirst<Tracer>());

        var kept = new SceneObject("Kept");
        kept.KeepAlive();
        t.Host.LoadScene("Next");
        // No step lies between the load and this check, so the old scene's objects count as
        // destroyed once LoadScene returns.
        Assert.True(canvas == null);
        Assert.Same(kept, SceneObject.Find("Kept"));
    }
}
