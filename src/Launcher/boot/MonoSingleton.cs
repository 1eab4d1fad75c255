using Engine;

/// <summary>
/// Base of the launcher's component managers: one lazily created instance per type, placed
/// under the persistent "Boot" object when the code creates it itself.
/// </summary>
/// <typeparam name="T">The derived manager type.</typeparam>
public abstract class MonoSingleton<T> : Component
    where T : MonoSingleton<T>, new()
{
    /// <summary>The instance, or none.</summary>
    protected static T? mInstance;

    // One creation at a time per type, so racing first uses make one instance and one "Boot".
    private static readonly object CreationLock = new();

    /// <summary>
    /// The instance, found in the loaded scenes or created under "Boot" on first use. An
    /// instance that is being destroyed (after <see cref="DestroySelf"/>, until the frame ends)
    /// no longer counts. The scene lists belong to the main thread: a first use from another
    /// thread hands the creation to the main thread and waits for it (up to
    /// <see cref="OffThreadWaitSeconds"/>, then fails with a clear error instead of waiting forever).
    /// </summary>
    public static T Instance
    {
        get
        {
            var current = mInstance;
            if (IsUsable(current))
            {
                return current!;
            }

            var host = EngineHost.Require();
            if (!host.MainThread.IsMainThread)
            {
                return CreateFromOtherThread(host);
            }

            lock (CreationLock)
            {
                current = mInstance;
                if (IsUsable(current))
                {
                    return current!;
                }

                current = FindUsable();
                if (current == null)
                {
                    var holder = new SceneObject(typeof(T).Name);
                    current = holder.AddComponent<T>();
                    var boot = SceneObject.Find("Boot");
                    if (boot == null || boot.IsMarkedForDestruction)
                    {
                        boot = new SceneObject("Boot");
                        boot.KeepAlive();
                    }

                    holder.SetParent(boot);
                }

                mInstance = current;
                return current;
            }
        }
    }

    /// <summary>Longest time a first use from a thread other than the main one waits for the main thread to create the instance.</summary>
    public const double OffThreadWaitSeconds = 10;

    /// <summary>Does nothing; calling it on <see cref="Instance"/> makes sure the singleton exists now.</summary>
    public void Startup()
    {
    }

    /// <summary>Called once when the instance registers; managers set themselves up here.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Clean-up before the singleton destroys itself.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Disposes, forgets the instance and destroys its scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        Destroy(SceneObject);
    }

    /// <summary>Registers the first instance, keeps its object across scene loads, then calls <see cref="Init"/>.</summary>
    protected override void OnCreate()
    {
        if (!IsUsable(mInstance))
        {
            mInstance = (T)this;
        }

        SceneObject.KeepAlive();
        Init();
    }

    private static bool IsUsable(T? candidate)
    {
        if (candidate is null || !candidate.IsAlive || candidate.IsMarkedForDestruction)
        {
            return false;
        }

        for (var o = candidate.SceneObject; o != null; o = o.Parent)
        {
            if (!o.IsAlive || o.IsMarkedForDestruction)
            {
                return false;
            }
        }

        return true;
    }

    // The first live one in the loaded scenes that is not on its way out.
    private static T? FindUsable()
    {
        var first = SceneObject.FindFirst<T>();
        if (first == null || IsUsable(first))
        {
            return first;
        }

        foreach (var scene in EngineHost.Require().World.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var found in root.GetComponentsInChildren<T>())
                {
                    if (IsUsable(found))
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    private static T CreateFromOtherThread(EngineHost host)
    {
        // Not disposed: after a time-out the posted work may still set it.
        var made = new ManualResetEventSlim();
        T? result = null;
        host.MainThread.Post(() =>
        {
            try
            {
                result = Instance;
            }
            finally
            {
                made.Set();
            }
        });

        // Waiting here is on a worker thread, never the main one; a host that runs no frames
        // would otherwise hold the caller forever.
        if (!made.Wait(TimeSpan.FromSeconds(OffThreadWaitSeconds)) || result == null)
        {
            throw new InvalidOperationException($"{typeof(T).Name} was first used off the main thread and the main thread did not create it within {OffThreadWaitSeconds} s");
        }

        return result;
    }
}
