using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Derived types override the hooks they need; the world
/// only calls per-frame, late and GUI hooks on types that override them.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached");

    /// <summary>The owner's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner != null)
            {
                _owner.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    /// <summary>Whether the component takes part in hooks; toggling it runs the enable or disable hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            _owner?.World.EnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active through all parents.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;

    /// <summary>Starts a routine owned by this component; it ends when the component or its object goes away.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.World.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => _owner?.World.Routines.StopAll(this);

    /// <summary>Shortcut for the owner's first component of a type.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called once when the component comes to life on an active object, before anything else.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called whenever the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called whenever the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once, at the start of the first frame in which the component is active, before its first per-frame hook.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called every frame after the routine pass while active.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Called in the draw pass for immediate-mode interface drawing.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it had been created).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the application quits.</summary>
    protected internal virtual void OnQuit()
    {
    }

    internal long Sequence { get; set; }

    internal bool Created { get; set; }

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            Ticking = _started && _enableHookRan;
        }
    }

    internal bool EnableHookRan
    {
        get => _enableHookRan;
        set
        {
            _enableHookRan = value;
            Ticking = _started && _enableHookRan;
        }
    }

    /// <summary>Started and enabled: the one flag the per-frame loops test.</summary>
    internal bool Ticking;

    private bool _started;
    private bool _enableHookRan;

    internal HookMask Hooks { get; set; }

    internal bool HasOwner => _owner != null;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void SetEnabledSilently(bool value) => _enabled = value;
}
