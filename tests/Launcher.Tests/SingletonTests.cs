/*
 * Tests the two singleton bases and the waitable flag. Tests that touch the engine build their own
 * TestHost and move time by stepping it on the test thread, so deferred destruction and messages
 * from other threads take effect at a known point. The Inits counters are static and outlive a
 * test, so a test that reads one sets it to zero first. The plain singleton needs no host and is
 * reset through Release.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace Launcher.Tests;

public sealed class CountingManager : MonoSingleton<CountingManager>
{
    public static int Inits;

    public override void Init() => Inits++;
}

public sealed class OtherManager : MonoSingleton<OtherManager>
{
}

public sealed class PlainManager : Singleton<PlainManager>
{
    public static int Inits;

    public override void Init() => Inits++;
}

public class SingletonTests
{
    /// <summary>
    /// Notes the frame in which the routine gets past the flag, so a test can check both when it
    /// resumed and how often.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<long> Resumed = new();

        public IEnumerator Wait(CheckOkEnumerator flag)
        {
            yield return flag;
            Resumed.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void First_use_creates_one_object_named_after_the_type_under_one_Boot()
    {
        using var t = new TestHost();
        CountingManager.Inits = 0;

        var first = CountingManager.Instance;
        Assert.Equal(1, CountingManager.Inits); // Init ran before Instance returned
        Assert.Same(first, CountingManager.Instance);
        var other = OtherManager.Instance;

        var boot = SceneObject.Find("Boot")!;
        Assert.True(boot.KeepAcrossLoads);
        Assert.Equal(new[] { "CountingManager", "OtherManager" }, boot.Children.Select(c => c.Name));
        Assert.Same(boot, first.SceneObject.Parent);
        Assert.Same(boot, other.SceneObject.Parent);
        // Single also fails on a second "Boot", which Find alone would not reveal.
        Assert.Single(t.Host.World.PersistentScene.Roots, r => r.Name == "Boot");

        // The scene change must leave the instance alone: same reference, and a count still at 1
        // shows that nothing was rebuilt.
        t.Host.LoadScene("Next");
        Assert.Same(first, CountingManager.Instance);
        Assert.Equal(1, CountingManager.Inits);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_returned_and_a_second_one_does_not_replace_it()
    {
        using var t = new TestHost();
        CountingManager.Inits = 0;
        // Init also runs for components added by hand, so these two adds bring the count to 2
        // before Instance is read.
        var placed = new SceneObject("Placed").AddComponent<CountingManager>();
        var second = new SceneObject("Second").AddComponent<CountingManager>();

        Assert.Same(placed, CountingManager.Instance);
        Assert.Equal(2, CountingManager.Inits);
        Assert.True(second.IsAlive);
        // Finding the placed component means the creating path never ran, so there is no "Boot".
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void DestroySelf_or_a_destroyed_object_makes_the_next_use_create_a_fresh_instance()
    {
        using var t = new TestHost();
        var first = CountingManager.Instance;
        first.DestroySelf();
        t.Host.Step();
        var second = CountingManager.Instance;
        Assert.NotSame(first, second);

        // This time the object is destroyed from outside and at once, so no step is needed before
        // the next read.
        EngineObject.DestroyImmediate(second.SceneObject);
        var third = CountingManager.Instance;
        Assert.True(third.IsAlive);
        Assert.NotSame(second, third);
        Assert.Single(SceneObject.Find("Boot")!.Children, c => c.IsAlive);
    }

    [Fact]
    public void After_DestroySelf_the_same_frame_gets_a_fresh_initialised_instance()
    {
        using var t = new TestHost();
        CountingManager.Inits = 0;
        var first = CountingManager.Instance;
        first.DestroySelf();
        Assert.True(first.IsAlive); // it goes at the end of the frame

        // The first instance is still alive here, so being alive is not enough to be handed out
        // again. Init has then run twice, once per instance.
        var second = CountingManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, CountingManager.Inits);
        Assert.Same(second, CountingManager.Instance);

        // A dying "Boot" is not reused either.
        EngineObject.Destroy(SceneObject.Find("Boot"));
        // A manager hung under the dying "Boot" would vanish with it in the step below, so a new
        // parent has to be made.
        var third = OtherManager.Instance;
        Assert.False(third.SceneObject.Parent!.IsMarkedForDestruction);
        t.Host.Step();
        Assert.False(first.IsAlive);
        Assert.True(third.IsAlive);
        Assert.Same(third, OtherManager.Instance);
    }

    [Fact]
    public void First_uses_from_many_threads_make_one_relay_one_manager_and_one_Boot_and_lose_no_line()
    {
        using var t = new TestHost();
        using var capture = new LoggerCapture();
        const int Threads = 8;
        const int PerThread = 300;
        // An exception that escapes a thread ends the process, so workers queue theirs and the
        // test thread asserts on them.
        var failures = new ConcurrentQueue<Exception>();
        var managers = new ConcurrentBag<OtherManager>();
        // Releases the eight workers together, so that their first uses of the logger collide.
        using var go = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(n => new Thread(() =>
        {
            try
            {
                go.SignalAndWait();
                for (var i = 0; i < PerThread; i++)
                {
                    Logger.LogToMainThread("t{0} {1}", n, i);
                }

                managers.Add(OtherManager.Instance); // waits for the main thread's next frame
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The main thread has to keep stepping: workers block in Instance until a frame runs, so a
        // plain Join here would never return.
        while (workers.Any(w => w.IsAlive))
        {
            t.Host.Step();
        }

        // Gives lines that are still queued one more frame to come out before 8 * 300 = 2400 are
        // counted.
        t.Host.Step();
        Assert.Empty(failures);
        Assert.Single(managers.Distinct());
        var boot = Assert.Single(t.Host.World.PersistentScene.Roots, r => r.Name == "Boot");
        Assert.Single(boot.Children, c => c.Name == nameof(LoggerHelper));
        Assert.Single(boot.Children, c => c.Name == nameof(OtherManager));
        Assert.Equal(Threads * PerThread, capture.Infos.Count);
        foreach (var n in Enumerable.Range(0, Threads))
        {
            // Order is checked within one thread's lines; how the threads interleave is left open.
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => $"t{n} {i}"), capture.Infos.Where(l => l.StartsWith($"t{n} ", StringComparison.Ordinal)));
        }

        Assert.DoesNotContain(t.Errors, e => e.Contains("Collection was modified", StringComparison.Ordinal));
        // The event is static, so the relay's handler is taken off before later tests log.
        EngineLog.MessageReceived -= LoggerHelper.Instance.LogHandler;
    }

    [Fact]
    public void Plain_singleton_is_constructed_once_and_anew_after_Release()
    {
        // Drops an instance that an earlier use may have left, then zeroes the counter, so the two
        // constructions below count as exactly 2.
        PlainManager.Release();
        PlainManager.Inits = 0;
        var a = PlainManager.Instance;
        Assert.Same(a, PlainManager.Instance);
        PlainManager.Release();
        var b = PlainManager.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(2, PlainManager.Inits);
    }

    [Fact]
    public void A_waitable_flag_holds_a_routine_until_set_and_clearing_it_later_changes_nothing()
    {
        using var t = new TestHost();
        var flag = new CheckOkEnumerator();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var routine = waiter.StartRoutine(waiter.Wait(flag));

        t.Host.RunFrames(3);
        Assert.Empty(waiter.Resumed);
        flag.Isok = true;
        t.Host.Step();
        // Three held frames plus the step after setting the flag make frame 4.
        Assert.Equal(new long[] { 4 }, waiter.Resumed);
        // The routine is already past its yield, so clearing the flag can neither hold it again
        // nor add a second entry.
        flag.Isok = false;
        t.Host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Single(waiter.Resumed);
        Assert.Null(flag.Current);
    }
}
