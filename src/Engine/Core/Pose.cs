using System.Numerics;

namespace Engine;

/// <summary>Local 3D placement of a scene object relative to its parent.</summary>
public sealed class Pose
{
    /// <summary>Position relative to the parent.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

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
