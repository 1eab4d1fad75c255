using System.Collections;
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
        using var t = new LauncherHost();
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
        Assert.Single(t.Host.World.PersistentScene.Roots, r => r.Name == "Boot");

        t.Host.LoadScene("Next");
        Assert.Same(first, CountingManager.Instance);
        Assert.Equal(1, CountingManager.Inits);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_returned_and_a_second_one_does_not_replace_it()
    {
        using var t = new LauncherHost();
        CountingManager.Inits = 0;
        var placed = new SceneObject("Placed").AddComponent<CountingManager>();
        var second = new SceneObject("Second").AddComponent<CountingManager>();

        Assert.Same(placed, CountingManager.Instance);
        Assert.Equal(2, CountingManager.Inits);
        Assert.True(second.IsAlive);
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void DestroySelf_or_a_destroyed_object_makes_the_next_use_create_a_fresh_instance()
    {
        using var t = new LauncherHost();
        var first = CountingManager.Instance;
        first.DestroySelf();
        t.Host.Step();
        var second = CountingManager.Instance;
        Assert.NotSame(first, second);

        EngineObject.DestroyImmediate(second.SceneObject);
        var third = CountingManager.Instance;
        Assert.True(third.IsAlive);
        Assert.NotSame(second, third);
        Assert.Single(SceneObject.Find("Boot")!.Children, c => c.IsAlive);
    }

    [Fact]
    public void Plain_singleton_is_constructed_once_and_anew_after_Release()
    {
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
        using var t = new LauncherHost();
        var flag = new CheckOkEnumerator();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var routine = waiter.StartRoutine(waiter.Wait(flag));

        t.Host.RunFrames(3);
        Assert.Empty(waiter.Resumed);
        flag.Isok = true;
        t.Host.Step();
        Assert.Equal(new long[] { 4 }, waiter.Resumed);
        flag.Isok = false;
        t.Host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Single(waiter.Resumed);
        Assert.Null(flag.Current);
    }
}
