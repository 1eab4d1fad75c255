using System.Numerics;

namespace Engine;

/// <summary>Local 3D placement of a scene object relative to its parent.</summary>
public sealed class Pose
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            Version++;
            Moved();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            Version++;
            Moved();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 Scale
    {
        get => _scale;
        set
        {
            _scale = value;
            Version++;
            Moved();
        }
    }

    /// <summary>Grows whenever this pose changes.</summary>
    internal int Version { get; private set; }

    /// <summary>Grows whenever any pose anywhere changes, so caches of world placements know when to refresh.</summary>
    internal static long Stamp { get; private set; }

    /// <summary>Records that some world placement may have changed (a pose or a parent).</summary>
    internal static void Moved() => Stamp++;

    /// <summary>Local transform as a matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Copies every value from another pose.</summary>
    public void CopyFrom(Pose other)
    {
        Position = other.Position;
        Rotation = other.Rotation;
        Scale = other.Scale;
    }
}
