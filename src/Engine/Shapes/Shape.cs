using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>
/// A solid that ray queries can hit, placed by its scene object's world pose and filtered by
/// the object's layer. Enabled shapes on active objects take part; the rest are ignored.
/// </summary>
public abstract class Shape : Component
{
    /// <summary>Offset of the shape's centre in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
            {
                EngineLog.Error($"{GetType().Name} centre {value} is not finite; the origin is used");
                value = Vector3.Zero;
            }

            _center = value;
            Changed();
        }
    }

    private Vector3 _center;

    /// <summary>The box around the shape in the object's own space.</summary>
    public abstract Bounds3 LocalBounds { get; }

    /// <summary>
    /// Nearest entry of a ray in the object's own space (direction not unit length: the parameter
    /// is the world distance); false when it misses within maxT.
    /// </summary>
    internal abstract bool CastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal);

    /// <summary>True when a point in the object's own space lies inside the solid.</summary>
    internal abstract bool ContainsLocal(Vector3 point);

    /// <summary>Call when a size changes so the query tree picks it up.</summary>
    protected void Changed()
    {
        if (HasOwner && IsActiveAndEnabled)
        {
            ShapeSet.For(SceneObject.World).Changed();
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => ShapeSet.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => ShapeSet.For(SceneObject.World).Remove(this);

    /// <summary>A finite, non-negative size value, logging once for each bad assignment.</summary>
    protected float Checked(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0)
        {
            return value;
        }

        EngineLog.Error($"{GetType().Name} {what} {value} on '{(HasOwner ? SceneObject.Path : "?")}' is not a finite size; 0 is used");
        return 0;
    }
}
