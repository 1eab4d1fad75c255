/*
 * Checks that Destroy only marks an object and that the removal happens as the frame ends, when
 * Host.Step runs. Counter components record each OnDestroyed call, so the tests can tell that
 * nothing is destroyed twice or missed. The last test covers work posted from another thread,
 * which also waits for the next Step.
 */
namespace Engine.Tests;

public class DestructionTests
{
    /// <summary>
    /// The count is static and shared by the tests of this class, so each test that uses it sets it
    /// to zero first. xUnit runs the tests of one class one after another, so they do not disturb
    /// each other.
    /// </summary>
    private sealed class Counter : Component
    {
        public static int Destroyed;

        protected internal override void OnDestroyed() => Destroyed++;
    }

    // Pattern: which of six siblings (or six scene roots) are destroyed in one frame, as a string of
    // 'x' (destroyed) and '.' (kept); the order of Destroy calls is reversed when asked.
    [Theory]
    [InlineData("x.x.x.", false, false)]
    [InlineData("x.x.x.", true, false)]
    [InlineData(".xxxx.", false, true)]
    [InlineData("xxxxxx", true, true)]
    [InlineData("......", false, false)]
    [InlineData("x....x", true, false)]
    public void Objects_destroyed_in_one_frame_leave_their_list_and_the_rest_keep_their_order(string pattern, bool asRoots, bool reverse)
    {
        using var t = new TestHost();
        Counter.Destroyed = 0;
        var parent = asRoots ? null : new SceneObject("parent");
        // A null parent makes the objects scene roots, so the same pattern exercises the scene's
        // root list instead of a Children list.
        var objects = pattern.Select((_, i) => new SceneObject("o" + i, parent)).ToArray();
        foreach (var o in objects)
        {
            o.AddComponent<Counter>();
            // The child has a counter too, which shows that destroying an object takes its
            // children with it.
            new SceneObject("child", o).AddComponent<Counter>();
        }

        t.Host.Step();
        var chosen = Enumerable.Range(0, pattern.Length).Where(i => pattern[i] == 'x').ToList();
        if (reverse)
        {
            chosen.Reverse();
        }

        foreach (var i in chosen)
        {
            EngineObject.Destroy(objects[i]);
            EngineObject.Destroy(objects[i]); // twice is once
            Assert.True(objects[i].IsMarkedForDestruction);
            Assert.True(objects[i].IsAlive); // until the frame ends
        }

        t.Host.Step();
        var kept = Enumerable.Range(0, pattern.Length).Where(i => pattern[i] == '.').Select(i => "o" + i);
        var list = asRoots ? t.Host.World.ActiveScene.Roots : parent!.Children;
        Assert.Equal(kept, list.Select(o => o.Name));
        Assert.All(list, o => Assert.True(o.IsAlive));
        // Each chosen object counts once for itself and once for its child: "x.x.x." has three
        // chosen, so 6. The repeated Destroy calls must not raise this.
        Assert.Equal(chosen.Count * 2, Counter.Destroyed);
        Assert.All(chosen, i => Assert.Null(objects[i].Parent));
        // Sibling indices must close up after the removal: with "x.x.x." the kept o1, o3 and o5
        // end at 0, 1 and 2.
        Assert.All(objects.Where(o => o.IsAlive), o => Assert.Equal(o.Name, list[o.SiblingIndex].Name));
    }

    [Fact]
    public void A_parent_and_its_child_destroyed_in_one_frame_each_go_once()
    {
        using var t = new TestHost();
        Counter.Destroyed = 0;
        var root = new SceneObject("root");
        var parent = new SceneObject("parent", root);
        parent.AddComponent<Counter>();
        var child = new SceneObject("child", parent);
        child.AddComponent<Counter>();
        var sibling = new SceneObject("sibling", root);
        // The child is marked on its own and is also reached through its parent, yet the total
        // must be 2, one for each object.
        EngineObject.Destroy(child);
        EngineObject.Destroy(parent);
        t.Host.Step();
        Assert.Equal(2, Counter.Destroyed);
        Assert.Equal(new[] { sibling }, root.Children);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var t = new TestHost();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Thread, long Frame)>();
        var poster = new Thread(() =>
        {
            Assert.False(t.Host.MainThread.IsMainThread);
            t.Host.MainThread.Post(() => ran.Add((Environment.CurrentManagedThreadId, Clock.FrameCount)));
            t.Host.MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        });
        poster.Start();
        // Joining first ensures that both actions are queued before the checks, so the empty list
        // shows that Post does not run them itself.
        poster.Join();
        Assert.True(t.Host.MainThread.IsMainThread);
        Assert.Empty(ran);
        t.Host.Step();
        // The first Step is frame 0, and the recorded thread is the one that calls Step, not the
        // poster.
        Assert.Equal(new[] { (main, 0L) }, ran);
        // The exception from the second action is logged and does not escape from Step.
        Assert.Contains(t.Errors, e => e.Contains("posted to the main thread", StringComparison.Ordinal));
    }
}
