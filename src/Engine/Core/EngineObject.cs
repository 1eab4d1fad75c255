namespace Engine;

/// <summary>
/// Base of everything that lives in the scene: scene objects and components. A destroyed
/// instance compares equal to null, so game code can test "is it still there" the short way.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>True from a call to <see cref="Destroy"/> until the object goes at the end of the frame (it still works until then).</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    internal bool IsDestroyed { get; set; }

    /// <summary>True for a live instance; false for null or a destroyed one.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks a scene object or component for destruction at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj))
        {
            return;
        }

        EngineHost.Require().World.MarkForDestruction(obj!);
    }

    /// <summary>Destroys a scene object or component now, with its hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj))
        {
            return;
        }

        EngineHost.Require().World.DestroyNow(obj!);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAlive = Exists(a);
        var bAlive = Exists(b);
        if (!aAlive || !bAlive)
        {
            return aAlive == bAlive;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;
}
