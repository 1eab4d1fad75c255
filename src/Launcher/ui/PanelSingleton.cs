using Engine;

/// <summary>
/// Base of the launcher's panel managers: a plain singleton that the boot hands the panel's
/// created object to; handing over a different object looks its children up again.
/// </summary>
/// <typeparam name="T">The derived type.</typeparam>
public abstract class PanelSingleton<T> : Singleton<T>
    where T : PanelSingleton<T>, new()
{
    /// <summary>The panel's object, or none before the boot has created it.</summary>
    public SceneObject? go;

    /// <summary>The panel's object; setting a different one looks its children up.</summary>
    public SceneObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go))
            {
                return;
            }

            go = value;
            InitGo(value);
        }
    }

    /// <summary>Takes the controls this panel uses from the children of <paramref name="go"/>.</summary>
    public abstract void InitGo(SceneObject? go);
}
