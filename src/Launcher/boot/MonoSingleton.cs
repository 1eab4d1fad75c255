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

    /// <summary>The instance, found in the loaded scenes or created under "Boot" on first use.</summary>
    public static T Instance
    {
        get
        {
            if (mInstance != null)
            {
                return mInstance;
            }

            mInstance = SceneObject.FindFirst<T>();
            if (mInstance == null)
            {
                var holder = new SceneObject(typeof(T).Name);
                mInstance = holder.AddComponent<T>();
                var boot = SceneObject.Find("Boot");
                if (boot == null)
                {
                    boot = new SceneObject("Boot");
                    boot.KeepAlive();
                }

                holder.SetParent(boot);
            }

            return mInstance;
        }
    }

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
        if (mInstance == null)
        {
            mInstance = (T)this;
        }

        SceneObject.KeepAlive();
        Init();
    }
}
