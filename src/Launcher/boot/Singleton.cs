/// <summary>Base of the launcher's plain managers: one lazily constructed instance per type.</summary>
/// <typeparam name="T">The derived type.</typeparam>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    /// <summary>The instance, or none.</summary>
    protected static T? m_instance;

    /// <summary>The instance, constructed and initialised on first use.</summary>
    public static T Instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = new T();
                m_instance.Init();
            }

            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next use constructs a new one.</summary>
    public static void Release() => m_instance = null;

    /// <summary>Called once after construction.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Clean-up for derived managers.</summary>
    public virtual void Dispose()
    {
    }
}
